using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;
using Net.Lobby;

namespace FlipHaul.Online.Lobby;

/// <summary>The list of sessions in the session lobby: one row per session, rebuilt on every report, or a status line.</summary>
public sealed class SessionListUIHandler : Component, ISessionListView
{
    public const string NoSessionsText = "No game session found or outdated app";
    public const string LookingText = "Looking for game sessions";

    public Label? statusText;

    /// <summary>Makes one row under the given container.</summary>
    public Func<RectTransform, SessionInfoListUIItem>? rowTemplate;

    public RectTransform? verticalLayoutGroup;

    /// <summary>Raised after the rows were rebuilt, with the rows in list order.</summary>
    public event Action<IReadOnlyList<SessionInfoListUIItem>>? RowsChanged;

    public IReadOnlyList<SessionInfoListUIItem> Rows =>
        verticalLayoutGroup is null ? [] : [.. verticalLayoutGroup.GameObject.GetComponentsInChildren<SessionInfoListUIItem>(includeInactive: true)
            .Where(r => !r.GameObject.IsDestroyed)];

    public void ClearList()
    {
        if (verticalLayoutGroup is not null)
        {
            // At once rather than at the end of the frame: the rows added next must be the only ones
            // that keyboard navigation and the layout see.
            Engine.DestroyAllImmediate([.. verticalLayoutGroup.Transform.Children.Select(c => (GameObject?)c.GameObject)]);
        }

        statusText?.GameObject.SetActive(false);
        RowsChanged?.Invoke([]);
    }

    public void AddToList(SessionInfo session)
    {
        if (verticalLayoutGroup is null || rowTemplate is null)
        {
            return;
        }

        var row = rowTemplate(verticalLayoutGroup);
        row.SetInformation(session);
        row.OnJoinSession += AddedSessionInfoListUIItem_OnJoinSession;
        Log.Info($"Lobby listed: {session.Name} {session.PlayerCount}/{session.MaxPlayers} {session.Region}");
        RowsChanged?.Invoke(Rows);
    }

    public void AddedSessionInfoListUIItem_OnJoinSession(SessionInfo session)
    {
        ArgumentNullException.ThrowIfNull(session);
        OnlinePreferences.Of(Engine).Client.LobbyName = session.Name;
    }

    public void OnNoSessionsFound() => ShowStatus(NoSessionsText);

    public void OnLookingForGameSessions() => ShowStatus(LookingText);

    private void ShowStatus(string text)
    {
        ClearList();
        if (statusText is not null)
        {
            statusText.Text = text;
            statusText.GameObject.SetActive(true);
        }
    }
}
