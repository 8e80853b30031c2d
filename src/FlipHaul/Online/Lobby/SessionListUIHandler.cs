using System.Globalization;
using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;
using Net.Lobby;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The list of sessions in the session lobby, or a status line. A lobby may list thousands of
/// sessions and change many times a second, so the list is shown a page at a time: only the page's
/// rows exist, a report touches only the rows whose session changed, and the log gets a summary
/// rather than a line per row.
/// </summary>
public sealed class SessionListUIHandler : Component, ISessionListView
{
    public const string NoSessionsText = "No game session found or outdated app";
    public const string LookingText = "Looking for game sessions";
    public const int PageSize = GameLauncher.ListPageSize;

    /// <summary>Newly listed sessions named in the log in one report; more are counted in the summary.</summary>
    public const int NamedPerReport = 3;

    private const double SummarySeconds = 2;

    private readonly List<SessionInfo> _sessions = [];
    private readonly List<SessionInfoListUIItem> _rows = [];
    private readonly ListChangeCount _unlogged = new();
    private readonly Dictionary<string, (SessionInfo Session, int Generation)> _known = new(StringComparer.Ordinal);
    private readonly List<string> _stale = [];
    private int _generation;
    private int _page;

    /// <summary>The lobby's page and page count while the lobby pages the list; null while the whole list is here.</summary>
    private (int Page, int Count)? _server;
    private double _summaryDueAt;

    public Label? statusText;

    /// <summary>Makes one row under the given container.</summary>
    public Func<RectTransform, SessionInfoListUIItem>? rowTemplate;

    public RectTransform? verticalLayoutGroup;

    /// <summary>"Page 2 of 9", shown while the list has more than one page.</summary>
    public Label? pageText;

    public Button? previousPageButton;

    public Button? nextPageButton;

    /// <summary>Raised after the rows of the page changed, with the rows in list order.</summary>
    public event Action<IReadOnlyList<SessionInfoListUIItem>>? RowsChanged;

    /// <summary>The rows of the page shown.</summary>
    public IReadOnlyList<SessionInfoListUIItem> Rows => _rows;

    /// <summary>Every listed session in the lobby's order, or, while the lobby pages the list, those of the page shown.</summary>
    public IReadOnlyList<SessionInfo> Sessions => _sessions;

    public int Page => _server?.Page ?? _page;

    public int PageCount => _server?.Count ?? Math.Max(1, (_sessions.Count + PageSize - 1) / PageSize);

    public void ClearList()
    {
        _sessions.Clear();
        _known.Clear();
        _page = 0;
        _server = null;
        statusText?.GameObject.SetActive(false);
        ShowPage(force: true);
    }

    public void AddToList(SessionInfo session)
    {
        ArgumentNullException.ThrowIfNull(session);
        _sessions.Add(session);
        _known[session.Name] = (session, _generation);
        statusText?.GameObject.SetActive(false);
        LogListed(session);
        ShowPage(force: false);
    }

    /// <summary>The lobby's whole list: rows of the page are updated where their session changed, made or removed as the page needs.</summary>
    public void ShowSessions(IReadOnlyList<SessionInfo> sessions)
    {
        ArgumentNullException.ThrowIfNull(sessions);
        CountChanges(sessions);
        _sessions.Clear();
        _sessions.AddRange(sessions);
        _server = null;
        _page = Math.Min(_page, PageCount - 1);
        statusText?.GameObject.SetActive(false);
        ShowPage(force: false);
        LogSummary();
    }

    /// <summary>A page the lobby sent (and the sessions heard on this network after its last one): the rows show it as they would a page of the whole list.</summary>
    public void ShowServerPage(LobbyPage page, IReadOnlyList<SessionInfo> nearby)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(nearby);
        List<SessionInfo> shown = [.. page.Sessions, .. nearby];
        CountChanges(shown);
        _sessions.Clear();
        _sessions.AddRange(shown);
        var turned = _server is { } before && before.Page != page.Page;
        _server = (page.Page, page.PageCount);
        _page = 0;
        statusText?.GameObject.SetActive(false);
        ShowPage(force: false);
        if (turned)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Lobby list page {page.Page + 1} of {page.PageCount}"));
        }

        LogSummary();
    }

    /// <summary>Counts (and names a few of) the sessions added, changed and removed since the last report, in one pass that allocates nothing.</summary>
    private void CountChanges(IReadOnlyList<SessionInfo> sessions)
    {
        if (CountChangesInPlace(sessions))
        {
            return;
        }

        _generation++;
        var named = 0;
        var listed = 0;
        foreach (var session in sessions)
        {
            if (!_known.TryGetValue(session.Name, out var known))
            {
                listed++;
                _unlogged.Added++;
                if (named++ < NamedPerReport)
                {
                    LogListed(session);
                }
            }
            else if (known.Generation == _generation)
            {
                continue; // the same name twice in one report
            }
            else
            {
                listed++;
                if (!ReferenceEquals(known.Session, session) && known.Session != session)
                {
                    _unlogged.Changed++;
                }
            }

            _known[session.Name] = (session, _generation);
        }

        if (_known.Count > listed)
        {
            _unlogged.Removed += ForgetUnlisted();
        }
    }

    /// <summary>
    /// The usual report: the same sessions in the same places, a few of them changed (the lobby's
    /// client keeps the entries it was not told of). Then only the changed places are looked at.
    /// </summary>
    private bool CountChangesInPlace(IReadOnlyList<SessionInfo> sessions)
    {
        if (sessions.Count != _sessions.Count)
        {
            return false;
        }

        for (var i = 0; i < sessions.Count; i++)
        {
            if (!ReferenceEquals(sessions[i], _sessions[i]) && sessions[i].Name != _sessions[i].Name)
            {
                return false;
            }
        }

        for (var i = 0; i < sessions.Count; i++)
        {
            var session = sessions[i];
            if (!ReferenceEquals(session, _sessions[i]))
            {
                if (session != _sessions[i])
                {
                    _unlogged.Changed++;
                }

                _known[session.Name] = (session, _known.TryGetValue(session.Name, out var known) ? known.Generation : _generation);
            }
        }

        return true;
    }

    private int ForgetUnlisted()
    {
        _stale.Clear();
        foreach (var (name, known) in _known)
        {
            if (known.Generation != _generation)
            {
                _stale.Add(name);
            }
        }

        foreach (var name in _stale)
        {
            _known.Remove(name);
        }

        return _stale.Count;
    }

    /// <summary>Shows the next page (forward) or the one before; at either end nothing changes.</summary>
    public void TurnPage(bool forward)
    {
        if (_server is { } server)
        {
            // The lobby pages the list: the page turns when the lobby sends it.
            var wanted = Math.Clamp(server.Page + (forward ? 1 : -1), 0, server.Count - 1);
            if (wanted != server.Page)
            {
                Engine.FindFirst<GameLauncher>(includeInactive: true)?.ViewListPage(wanted);
            }

            return;
        }

        var page = Math.Clamp(_page + (forward ? 1 : -1), 0, PageCount - 1);
        if (page == _page)
        {
            return;
        }

        _page = page;
        ShowPage(force: false);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Lobby list page {_page + 1} of {PageCount}"));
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

    /// <summary>Makes the page's rows show its sessions, reusing the rows there are; raises <see cref="RowsChanged"/> when a row changed.</summary>
    private void ShowPage(bool force)
    {
        _rows.RemoveAll(r => r.GameObject.IsDestroyed);
        // A page the lobby sent is all here, with the sessions of this network after the last one.
        var start = _server is null ? _page * PageSize : 0;
        var count = _server is null ? Math.Clamp(_sessions.Count - start, 0, PageSize) : _sessions.Count;
        var changed = force;
        for (var i = 0; i < count; i++)
        {
            if (i >= _rows.Count && NewRow() is null)
            {
                break;
            }

            var session = _sessions[start + i];
            if (_rows[i].sessionInfo != session)
            {
                _rows[i].SetInformation(session);
                changed = true;
            }
        }

        if (_rows.Count > count)
        {
            // At once rather than at the end of the frame: keyboard navigation and the layout must see only the rows that stay.
            Engine.DestroyAllImmediate([.. _rows.Skip(count).Select(r => (GameObject?)r.GameObject)]);
            _rows.RemoveRange(count, _rows.Count - count);
            changed = true;
        }

        ShowPaging();
        if (changed)
        {
            RowsChanged?.Invoke(_rows);
        }
    }

    private SessionInfoListUIItem? NewRow()
    {
        if (verticalLayoutGroup is null || rowTemplate is null)
        {
            return null;
        }

        var row = rowTemplate(verticalLayoutGroup);
        row.OnJoinSession += AddedSessionInfoListUIItem_OnJoinSession;
        _rows.Add(row);
        return row;
    }

    private void ShowPaging()
    {
        var paged = PageCount > 1;
        if (pageText is not null)
        {
            pageText.Text = paged ? string.Create(CultureInfo.InvariantCulture, $"Page {Page + 1} of {PageCount}") : string.Empty;
        }

        previousPageButton?.GameObject.SetActive(paged);
        nextPageButton?.GameObject.SetActive(paged);
        if (previousPageButton is not null)
        {
            previousPageButton.Interactable = Page > 0;
        }

        if (nextPageButton is not null)
        {
            nextPageButton.Interactable = Page < PageCount - 1;
        }
    }

    private void LogListed(SessionInfo session) =>
        Log.Info($"Lobby listed: {Shown(session.Name)} {session.PlayerCount}/{session.MaxPlayers} {Shown(session.Region)}");

    /// <summary>One line every few seconds at most, however often the lobby reports.</summary>
    private void LogSummary()
    {
        var now = Engine.Time.RealtimeAsDouble;
        if (!_unlogged.Any || now < _summaryDueAt)
        {
            return;
        }

        _summaryDueAt = now + SummarySeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Lobby list: {_sessions.Count} sessions, page {Page + 1} of {PageCount} ({_unlogged.Added} added, {_unlogged.Removed} removed, {_unlogged.Changed} changed since the last summary)"));
        _unlogged.Reset();
    }

    private static string Shown(string text) => global::Engine.Logging.LogText.Cut(text, 64);

    private sealed class ListChangeCount
    {
        public int Added { get; set; }

        public int Removed { get; set; }

        public int Changed { get; set; }

        public bool Any => Added + Removed + Changed > 0;

        public void Reset() => (Added, Removed, Changed) = (0, 0, 0);
    }
}
