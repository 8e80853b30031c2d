using Net.Lobby;
using Net.Sessions;

namespace FlipHaul.Online.Session;

/// <summary>
/// The lobby list a page at a time: the browse views one page of the session lobby (the lobby sends
/// it again whenever what it holds changes, so a lobby of thousands costs a browsing game a page),
/// the list's page buttons ask for another, and the sessions heard on this network are shown after
/// the last page.
/// </summary>
public sealed partial class GameLauncher
{
    /// <summary>Rows of a page of the lobby list.</summary>
    public const int ListPageSize = 20;

    private LobbyPage? _listPage;
    private IReadOnlyList<SessionInfo> _nearby = [];

    /// <summary>Asks the session lobby for page <paramref name="page"/> (from 0) of the list; it replaces the page shown when it comes.</summary>
    public void ViewListPage(int page)
    {
        if (_runner is { IsRunning: false, ViewedPage: { } viewed } runner && viewed.Page != page)
        {
            _ = runner.ViewSessionPage(viewed with { Page = Math.Max(0, page) });
        }
    }

    private static LobbyPageQuery FirstListPage(string lobby) => new() { Lobby = lobby, PageSize = ListPageSize };

    private void WatchPages(SessionHandle handle)
    {
        _listPage = null;
        _nearby = [];
        handle.SessionPageReceived += page => OnListPage(handle, page);
    }

    private void OnListPage(SessionHandle handle, LobbyPage page)
    {
        // A quick race's one-row search comes the same way; only the list's own pages are shown.
        if (IsCurrent(handle) && !handle.IsRunning && handle.ViewedPage is { } viewed && viewed with { Page = 0 } == FirstListPage(viewed.Lobby))
        {
            _listPage = page;
            ShowListPage();
        }
    }

    /// <summary>The handle's list while it views pages: only what it heard on this network counts here, the lobby's part comes in pages.</summary>
    private bool TakeNearby(SessionHandle handle, IReadOnlyList<SessionInfo> sessions)
    {
        if (handle.ViewedPage is null)
        {
            return false;
        }

        _nearby = [.. sessions.Where(s => s.OnThisNetwork)];
        ShowListPage();
        return true;
    }

    private void ShowListPage()
    {
        sessionListUIHandler = Live(sessionListUIHandler);
        if (sessionListUIHandler is null || _listPage is not { } page)
        {
            return;
        }

        var nearby = _nearby.Where(n => !page.Sessions.Any(s => NameSkeleton.Same(s.Name, n.Name))).ToList();
        if (page.TotalCount == 0 && nearby.Count == 0)
        {
            Log.Info("Joined lobby no sessions found / Different app version");
            sessionListUIHandler.OnNoSessionsFound();
            return;
        }

        sessionListUIHandler.ShowServerPage(page, page.Page == page.PageCount - 1 ? nearby : []);
    }
}
