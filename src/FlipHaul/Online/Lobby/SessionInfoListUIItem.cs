using System.Globalization;
using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;
using Net.Lobby;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// One listed session: name, players, region, a status when full or in a match, and a join button
/// while it has room and is still in its lobby: a host in a race refuses every newcomer, so a join
/// offered then could only end in a refusal.
/// </summary>
public sealed class SessionInfoListUIItem : Component
{
    public const string FullText = "FULL";
    public const string InMatchText = "IN MATCH";

    public Label? sessionNameText;
    public Label? playerCountText;
    public Label? RegionText;
    public Label? StatusText;
    public Button? joinButton;
    public GameObject? Status;
    public SessionInfo? sessionInfo;
    public GameLauncher? gameLauncher;

    public event Action<SessionInfo>? OnJoinSession;

    public void SetInformation(SessionInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        sessionInfo = info;
        SetText(sessionNameText, info.Name);
        SetText(playerCountText, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info.PlayerCount, info.MaxPlayers));
        SetText(RegionText, info.Region);
        var hasRoom = info.PlayerCount < info.MaxPlayers;
        SetText(StatusText, string.Empty);
        if (!hasRoom)
        {
            SetText(StatusText, FullText);
        }

        if (!info.IsOpen)
        {
            SetText(StatusText, InMatchText);
        }

        joinButton?.GameObject.SetActive(hasRoom && info.IsOpen);
        Status?.SetActive(!hasRoom || !info.IsOpen);
    }

    /// <summary>Bound to the join button: remembers the session and joins it.</summary>
    public void OnClick()
    {
        if (sessionInfo is null)
        {
            return;
        }

        // Subscribers run before the name is stored and the join starts. The launcher is looked up
        // on each click, inactive objects included, and without one only the name is stored.
        OnJoinSession?.Invoke(sessionInfo);
        OnlinePreferences.Of(Engine).Client.LobbyName = sessionInfo.Name;
        gameLauncher = Engine.FindFirst<GameLauncher>(includeInactive: true);
        Log.Info("Joining lobby: " + sessionInfo.Name);
        gameLauncher?.JoinSessions();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
