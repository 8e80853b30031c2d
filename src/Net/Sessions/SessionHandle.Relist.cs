using System.Diagnostics;
using System.Net;
using Net.Lobby;

namespace Net.Sessions;

/// <summary>
/// Coming back to a lobby server that went away. A lobby server keeps its listings in memory, so
/// after a restart (or a connection that timed out) it knows nothing of the sessions that were
/// listed: a host keeps asking the same server until it answers and lists its session again, with
/// the players, openness and visibility of that moment; a handle that was only browsing joins its
/// session lobby again, so its list fills once more. Nothing here starts an embedded lobby: the
/// server that went away is the one expected back, and a game holding its port would keep it out.
/// </summary>
public sealed partial class SessionHandle
{
    /// <summary>The first wait after losing the lobby server; each failed attempt doubles it up to the longest.</summary>
    public static readonly TimeSpan FirstRelistDelay = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan LongestRelistDelay = TimeSpan.FromSeconds(8);

    private IPEndPoint? _lostLobby;
    private TimeSpan _relistDelay;
    private long _relistDueAt;
    private bool _relistRunning;

    /// <summary>True while this handle waits for its lost lobby server to come back.</summary>
    public bool IsWaitingForLobby => _lostLobby is not null;

    private void OnLobbyLost(LobbyClient client)
    {
        // Raised from inside the client's own poll: only note it, the frame's poll acts on it.
        if (!ReferenceEquals(client, _lobby) || _shutDown || client.ServerEndPoint is not { } server)
        {
            return;
        }

        var wasListed = _published && IsServer;
        var wasBrowsing = (client.JoinedLobby is not null || _viewedPage is not null) && !IsRunning && _starting is null;
        if (!wasListed && !wasBrowsing)
        {
            return;
        }

        _lostLobby = server;
        _relistDelay = FirstRelistDelay;
        _relistDueAt = Stopwatch.GetTimestamp() + (long)(_relistDelay.TotalSeconds * Stopwatch.Frequency);
        Log.Warning(wasListed
            ? $"Session '{SessionName}' is no longer listed: the lobby server went away; asking it again every few seconds"
            : "The session lobby went away; asking it again every few seconds");
    }

    private void RelistWhenDue()
    {
        if (_lostLobby is null || _relistRunning || _shutDown || Stopwatch.GetTimestamp() < _relistDueAt)
        {
            return;
        }

        _relistRunning = true;
        _ = Relist(_lostLobby);
    }

    private async Task Relist(IPEndPoint server)
    {
        try
        {
            var outcome = await Main.Resume(TryRelist(server));
            if (_shutDown || outcome == RelistOutcome.Retry)
            {
                _relistDelay = TimeSpan.FromTicks(Math.Min(_relistDelay.Ticks * 2, LongestRelistDelay.Ticks));
                _relistDueAt = Stopwatch.GetTimestamp() + (long)(_relistDelay.TotalSeconds * Stopwatch.Frequency);
                return;
            }

            _lostLobby = null;
        }
#pragma warning disable CA1031 // an attempt runs unobserved; its failure is a log line and the next attempt
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Asking the lobby server again failed: {e.Message}");
        }
        finally
        {
            _relistRunning = false;
        }
    }

    private enum RelistOutcome
    {
        Retry,
        Done,
    }

    private async Task<RelistOutcome> TryRelist(IPEndPoint server)
    {
        // The new client takes the lost one's place at once, so the frame's poll drives its connect.
        _lobby?.Dispose();
        var client = _lobby = NewLobbyClient();
        if (!await Main.Resume(client.ConnectAsync(server)) || _shutDown)
        {
            return RelistOutcome.Retry;
        }

        if (IsServer && _published)
        {
            return await Main.Resume(PublishAgain(client));
        }

        if (_viewedPage is { } viewed && !IsRunning)
        {
            if (!client.ViewPage(viewed))
            {
                return RelistOutcome.Retry;
            }

            Log.Info($"Viewing page {viewed.Page + 1} of the session lobby '{viewed.Lobby}' again");
        }
        else if (SessionLobbyName is { } lobby && !IsRunning)
        {
            var status = await Main.Resume(client.JoinLobbyAsync(lobby));
            if (status != LobbyStatus.Ok)
            {
                return RelistOutcome.Retry;
            }

            Log.Info($"Joined the session lobby '{lobby}' again");
        }

        return RelistOutcome.Done;
    }

    private async Task<RelistOutcome> PublishAgain(LobbyClient client)
    {
        var status = await Main.Resume(client.PublishAsync(SessionLobbyName!, ListingNow()));
        switch (status)
        {
            case LobbyStatus.Ok:
                Log.Info($"Session '{SessionName}' listed again in lobby '{SessionLobbyName}'");
                return RelistOutcome.Done;
            case LobbyStatus.NameInUse or LobbyStatus.InvalidName or LobbyStatus.TooManySessions:
                // Another host took the name while this one was away, or the server's rules changed:
                // the session goes on for those in it, unlisted.
                _published = false;
                Log.Warning($"Session '{SessionName}' stays unlisted: the lobby server answered {status}");
                return RelistOutcome.Done;
            default:
                return RelistOutcome.Retry;
        }
    }
}
