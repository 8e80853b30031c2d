using Net.Lobby;
using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// Browsing a lobby a page at a time: the lobby sends the page viewed, filtered by region, game type
/// and openness, and sends it again whenever what it holds changes, so a client never holds (or is
/// sent) a whole list of thousands. A quick join asks for the single best session to join.
/// </summary>
public sealed partial class SessionHandle
{
    private LobbyPageQuery? _viewedPage;

    /// <summary>The page viewed, each time the lobby sends it; raised on the main thread.</summary>
    public event Action<LobbyPage>? SessionPageReceived;

    /// <summary>The page this handle views, or null.</summary>
    public LobbyPageQuery? ViewedPage => _viewedPage;

    /// <summary>Views a page of a lobby's list (in place of the page viewed before); the pages arrive as <see cref="SessionPageReceived"/>.</summary>
    public async Task<LobbyJoinResult> ViewSessionPage(LobbyPageQuery query, NetworkSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (_shutDown)
        {
            return LobbyJoinResult.Failure("The session handle has shut down.");
        }

        if (!NameRules.IsValidName(query.Lobby))
        {
            return LobbyJoinResult.Failure($"'{query.Lobby}' is not a valid lobby name.");
        }

        _settings = settings ?? _settings;
        Register();
        _viewedPage = query;
        if (!await Main.Resume(EnsureLobby()))
        {
            return LobbyJoinResult.Failure("No lobby server answered.");
        }

        if (_viewedPage != query)
        {
            // A page asked for meanwhile took this one's place; the lobby is there all the same.
            return LobbyJoinResult.Success;
        }

        if (!_lobby!.ViewPage(query))
        {
            return LobbyJoinResult.Failure("The lobby server went away.");
        }

        SessionLobbyName = query.Lobby;
        return LobbyJoinResult.Success;
    }

    /// <summary>Browses a lobby a page at a time, and the sessions hosted on this network beside it (as <see cref="JoinSessionLobby"/> does for the whole list).</summary>
    public async Task<LobbyJoinResult> BrowsePages(LobbyPageQuery query, NetworkSettings? settings = null)
    {
        var result = await Main.Resume(ViewSessionPage(query, settings));
        if (result.Ok)
        {
            ListenOnThisNetwork(query.Lobby);
        }

        return result;
    }

    /// <summary>
    /// The best session to join now of a region and game type: open with room, fullest first (its race
    /// starts soonest), then the longest listed. Answered is false when no lobby answered in time.
    /// </summary>
    public async Task<(bool Answered, SessionInfo? Best)> FindBestSession(string lobby, string region, int gameType, TimeSpan timeout, NetworkSettings? settings = null)
    {
        var answered = new TaskCompletionSource<SessionInfo?>();
        void OnPage(LobbyPage page) => answered.TrySetResult(page.Sessions.Count > 0 ? page.Sessions[0] : null);
        SessionPageReceived += OnPage;
        try
        {
            var query = new LobbyPageQuery { Lobby = lobby, Region = region, GameType = gameType, OpenOnly = true, FullestFirst = true, PageSize = 1 };
            if (!(await Main.Resume(ViewSessionPage(query, settings))).Ok)
            {
                return (false, null);
            }

            var done = await Main.Resume(Task.WhenAny(answered.Task, Task.Delay(timeout)));
            return done == answered.Task ? (true, await answered.Task) : (false, null);
        }
        finally
        {
            SessionPageReceived -= OnPage;
            StopViewingPage();
        }
    }

    /// <summary>Stops the pages coming.</summary>
    public void StopViewingPage()
    {
        if (_viewedPage is not null)
        {
            _viewedPage = null;
            _lobby?.StopViewing();
        }
    }

    private void OnPageReceived(LobbyClient client, LobbyPage page)
    {
        if (ReferenceEquals(client, _lobby) && _viewedPage is { } viewed && viewed.Lobby == page.Lobby)
        {
            // What the handle lists is then the page viewed, and what it heard on this network.
            _lobbySessions = page.Sessions;
            Sessions = MergedSessions();
            SessionPageReceived?.Invoke(page);
        }
    }
}
