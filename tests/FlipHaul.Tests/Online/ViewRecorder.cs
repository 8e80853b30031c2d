/*
 * Collects what view interfaces are told to show, in lists and counters a test can read
 * afterwards. Recorded calls are appended in the order they arrive and nothing is drawn. Session
 * lists take two moves: ClearList opens a new list, and AddToList fills the one opened last.
 */
using Engine.Core;
using FlipHaul.Online.Players;
using FlipHaul.Online.Session;
using Net.Lobby;

namespace FlipHaul.Tests.Online;

/// <summary>Stands in for the menu's views: records what the launcher and the room players show.</summary>
internal sealed class ViewRecorder : Component, IConnectingView, IDisconnectView, ISessionListView, ILobbyRoomView, IInGameMessageReceiver
{
    private List<string> _building = [];

    public List<(string Status, string Message)> Progress { get; } = [];

    public List<(string? Title, string? Message)> Disconnects { get; } = [];

    /// <summary>Each shown list of session names; an empty list for the no-sessions state.</summary>
    public List<List<string>> Lists { get; } = [];

    public int NoSessions { get; private set; }

    public int Setups { get; private set; }

    public List<(string Sender, string Message, bool Own)> Chat { get; } = [];

    public void ShowMessage(string status, string message) => Progress.Add((status, message));

    public void WaitAndClose()
    {
    }

    /// <summary>
    /// Explicit, so that disconnect texts do not land in Progress through the public ShowMessage of
    /// the same shape. A call with either part null is not recorded.
    /// </summary>
    void IDisconnectView.ShowMessage(string? title, string? message)
    {
        if (title is not null && message is not null)
        {
            Disconnects.Add((title, message));
        }
    }

    public void OnNoSessionsFound()
    {
        NoSessions++;
        Lists.Add([]);
    }

    public void ClearList()
    {
        // The new list goes into Lists while still empty, and sessions added later appear in that
        // same entry.
        _building = [];
        Lists.Add(_building);
    }

    public void AddToList(SessionInfo session) => _building.Add(session.Name);

    public void Setup() => Setups++;

    public void OnGameMessageSent(RoomPlayer sender, string message) => Chat.Add((sender.Username, message, true));

    public void OnGameMessageReceived(RoomPlayer sender, string message) => Chat.Add((sender.Username, message, false));

    public List<string> Notices { get; } = [];

    public void OnNotice(string text) => Notices.Add(text);
}
