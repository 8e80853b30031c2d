/*
 * Fills and drives the leaderboards and achievements view that ServicesMenu builds. Open,
 * StepBoard and a finished sign-in all end in Refresh, which decides from the client's sign-in
 * state and Showing which parts are visible and starts the matching load. Loads answer through
 * callbacks, and _request tells a current answer from an outdated one. The labels are made once
 * and reused, so texts and colours are overwritten rather than rebuilt. Bind has to be called
 * before the first Open, since loads write into the rows it hands over.
 */
using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Services.Client;

namespace FlipHaul.Services.Screens;

/// <summary>
/// The leaderboards screen (each board's top ten, and the player's own rank and value even further
/// down) and the achievements screen (locked and unlocked, with the finishes each needs and the day
/// it was reached), opened by the game-services client. Mouse, keyboard and gamepad work as in the
/// other menus; Escape or the gamepad's back button closes it.
/// </summary>
public sealed class ServicesScreens : Component
{
    /// <summary>
    /// Both the number of row labels built and the number of scores asked for, so an answer of that
    /// size fills the table exactly.
    /// </summary>
    public const int TopRows = 10;
    public const string LeaderboardsTitle = "Leaderboards";
    public const string AchievementsTitle = "Achievements";
    public const string SignedOutText = "Not signed in. Your finishes are still kept on this computer; sign in to see the boards.";

    /// <summary>The stored finishes of each stage, for how near the next achievement is.</summary>
    private static readonly string[] StageKeys = ["SummerSC", "WinterSC", "CitySC", "WildWestSC"];

    private readonly List<(Label Rank, Label Name, Label Value)> _rows = [];
    private readonly List<(Label Title, Label State, Label Detail)> _achievements = [];
    private IGameServicesClient? _client;
    /// <summary>
    /// Number of the latest refresh. Stepping to the next board makes it go from 1 to 2, say; an
    /// answer still carrying 1 is then dropped instead of being shown under the wrong title.
    /// </summary>
    private int _request;
    private bool _waitingForSignIn;

    /// <summary>
    /// Set by ServicesMenu once the component exists, hence nullable. Without a Root the screen
    /// counts as closed and Refresh does nothing.
    /// </summary>
    public UIView? Root;
    public Label? Heading;
    public Label? StatusLine;
    public Label? BoardTitle;
    public Label? BoardCounts;
    public Label? OwnLine;
    public Label? Message;
    public RectTransform? BoardsPage;
    public RectTransform? AchievementsPage;
    public Button? SignInButton;
    public Button? LeaderboardsTab;
    public Button? AchievementsTab;
    public Button? NextBoard;

    /// <summary>Runs when the screen opens or closes (the menu behind it stops or starts taking input).</summary>
    public Action<bool>? OpenChanged;

    /// <summary>Starts a sign-in from the screen's button.</summary>
    public Action? SignIn;

    /// <summary>How the last sign-in went, in words, shown when signed out.</summary>
    public Func<string>? SignInStatus;

    public bool IsOpen => Root is not null && Root.GameObject.ActiveSelf;

    public ServicesScreen Showing { get; private set; }

    public int BoardIndex { get; private set; }

    public BoardDefinition Board => ShownBoards[Math.Min(BoardIndex, ShownBoards.Count - 1)];

    /// <summary>The boards the screen steps through: the catalogue's, then today's daily run (UTC).</summary>
    public static IReadOnlyList<BoardDefinition> ShownBoards =>
        [.. ServiceCatalogue.Boards, ServiceCatalogue.DailyBoard(ServiceCatalogue.DailyBoardId(DateOnly.FromDateTime(DateTime.UtcNow)))!];

    /// <summary>The rows shown: rank, name and value texts, empty rows left out.</summary>
    public IEnumerable<(string Rank, string Name, string Value)> ShownRows =>
        _rows.Where(r => r.Rank.Text.Length > 0).Select(r => (r.Rank.Text, r.Name.Text, r.Value.Text));

    public IEnumerable<(string Title, string State, string Detail)> ShownAchievements =>
        _achievements.Select(a => (a.Title.Text, a.State.Text, a.Detail.Text));

    private IGameServicesClient Client => _client ??= GameServicesSubsystem.Of(Engine).Client;

    private SettingsStore? Store => Engine.GetSubsystem<SettingsSubsystem>()?.Store;

    public void Open(ServicesScreen screen)
    {
        Showing = screen;
        // The tabs call Open on a screen that is already open, so OpenChanged runs only when it
        // was closed. The root goes active before Refresh, which returns early on a closed screen.
        if (!IsOpen)
        {
            Root?.GameObject.SetActive(true);
            OpenChanged?.Invoke(true);
        }

        Refresh();
        // Comes after Refresh, which decides what is active: signed out, NextBoard is hidden with
        // its page and the Sign in button is selected instead.
        Select(screen == ServicesScreen.Leaderboards ? NextBoard : AchievementsTab);
    }

    public void Close()
    {
        // CancelPressed calls this whether or not the screen is open; without the check a closed
        // screen would run OpenChanged and pull the selection to the Scores button.
        if (!IsOpen)
        {
            return;
        }

        // Makes a load still under way outdated, so its answer does not write to the hidden
        // labels.
        _request++;
        Root!.GameObject.SetActive(false);
        OpenChanged?.Invoke(false);
    }

    public void StepBoard(int step)
    {
        var count = ShownBoards.Count;
        // Adding count keeps the remainder from going negative: with 9 boards, one step back from
        // 0 gives (0 - 1 + 9) % 9 = 8, the daily board.
        BoardIndex = (BoardIndex + step + count) % count;
        Refresh();
    }

    /// <summary>Shows what the client says now: the signed-out note, or a load of the open screen.</summary>
    public void Refresh()
    {
        if (!IsOpen)
        {
            return;
        }

        var request = ++_request;
        var signedIn = Client.IsAuthenticated;
        _waitingForSignIn = !signedIn;
        SetText(Heading, Showing == ServicesScreen.Leaderboards ? LeaderboardsTitle : AchievementsTitle);
        SetText(StatusLine, Status());
        Message?.GameObject.SetActive(!signedIn);
        SignInButton?.GameObject.SetActive(!signedIn);
        BoardsPage?.GameObject.SetActive(signedIn && Showing == ServicesScreen.Leaderboards);
        AchievementsPage?.GameObject.SetActive(signedIn && Showing == ServicesScreen.Achievements);
        if (!signedIn)
        {
            var why = SignInStatus?.Invoke();
            SetText(Message, why is not null && why.StartsWith("***", StringComparison.Ordinal) ? SignedOutText + "\n" + why : SignedOutText);
            return;
        }

        if (Showing == ServicesScreen.Leaderboards)
        {
            LoadBoard(request);
        }
        else
        {
            LoadAchievements(request);
        }
    }

    internal void Bind(List<(Label Rank, Label Name, Label Value)> rows, List<(Label Title, Label State, Label Detail)> achievements)
    {
        // The rows are appended, so a second call would double them. Achievement rows may not
        // outnumber the catalogue's achievements, because both are read by the same index.
        _rows.AddRange(rows);
        _achievements.AddRange(achievements);
    }

    protected override void Awake()
    {
        Client.ScreenRequested += Open;
        UISystem.Of(Engine).CancelPressed += Close;
    }

    protected override void Update()
    {
        // Sign-in is polled here rather than reported by a callback. Refresh clears the waiting
        // flag once signed in, so the reload happens a single time per sign-in.
        if (IsOpen && _waitingForSignIn && Client.IsAuthenticated)
        {
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        // _client holds the instance Awake subscribed to, so the handler comes off the same
        // object. Left on, it would call into a destroyed component.
        Client.ScreenRequested -= Open;
        UISystem.Of(Engine).CancelPressed -= Close;
    }

    private string Status()
    {
        if (!Client.IsAuthenticated)
        {
            return "Signed out";
        }

        return Client is ServerServicesClient and { IsOnline: false }
            ? $"Offline as {Client.UserName}: showing what is kept on this computer"
            : Client.IsOnline ? $"Online as {Client.UserName}" : $"On this computer as {Client.UserName}";
    }

    private void LoadBoard(int request)
    {
        var board = Board;
        SetText(BoardTitle, board.Title);
        SetText(BoardCounts, board.Counts);
        SetText(OwnLine, "Loading...");
        // Clears the old board's values at once, so they do not stand under the new title while
        // the load runs.
        ClearRows();
        Client.LoadScores(board.Id, ScoreStart.TopScores, TopRows, ScoreCollection.Public, ScoreTimeSpan.AllTime, load =>
        {
            if (request != _request)
            {
                return;
            }

            SetText(StatusLine, Status());
            if (!load.Ok)
            {
                SetText(OwnLine, "The board could not be loaded; try again later.");
                return;
            }

            ShowRows(load);
        });
    }

    private void ShowRows(ScoreLoad load)
    {
        // Walks the labels, not the answer, so rows beyond a short answer are blanked and lose the
        // highlight left by an earlier board.
        for (var i = 0; i < _rows.Count; i++)
        {
            var (rank, name, value) = _rows[i];
            var row = i < load.Rows.Count ? load.Rows[i] : null;
            var mine = row is not null && row.PlayerId == Client.UserId;
            SetText(rank, row is null ? string.Empty : "#" + Number(row.Rank));
            SetText(name, row?.Name ?? string.Empty);
            // The board decides how the number reads: 4,512 steps of 20 ms on a time board give
            // 1:30.24, and 12,345 cm on a daily board give 123.4 m, the last digit being cut, not
            // rounded.
            SetText(value, row is null ? string.Empty : ValueText(Board, row.Value));
            foreach (var label in new[] { rank, name, value })
            {
                label.Color = mine ? ScreenLook.Own : Color.White;
            }
        }

        if (load.Rows.Count == 0)
        {
            // The rank label stays empty, so ShownRows leaves this note out.
            SetText(_rows[0].Name, "Nobody is on this board yet.");
        }

        SetText(OwnLine, load.PlayerScore is { } own
            ? $"You: #{Number(own.Rank)}  {own.Name}  {ValueText(Board, own.Value)}"
            : Board.Day is not null ? "You have no distance on this board yet: drive today's daily run to get on it."
            : "You have no value on this board yet: finish a stage to get on it.");
    }

    private void ClearRows()
    {
        foreach (var (rank, name, value) in _rows)
        {
            SetText(rank, string.Empty);
            SetText(name, string.Empty);
            SetText(value, string.Empty);
        }
    }

    private void LoadAchievements(int request)
    {
        // The highest count of the four stages, not their sum: 12, 3, 0 and 7 give 12. A missing
        // store counts as 0.
        var best = StageKeys.Max(k => Store?.GetInt(k) ?? 0);
        for (var i = 0; i < _achievements.Count; i++)
        {
            var definition = ServiceCatalogue.Achievements[i];
            SetText(_achievements[i].Title, definition.Title);
            SetText(_achievements[i].State, "...");
            SetText(_achievements[i].Detail, definition.Description);
        }

        Client.LoadAchievements(load =>
        {
            if (request != _request)
            {
                return;
            }

            SetText(StatusLine, load.Ok ? Status() : "The achievements could not be loaded; try again later.");
            for (var i = 0; i < _achievements.Count; i++)
            {
                var definition = ServiceCatalogue.Achievements[i];
                var entry = load.Achievements.FirstOrDefault(a => a.Id == definition.Id);
                ShowAchievement(_achievements[i], definition, entry, best);
            }
        });
    }

    private static void ShowAchievement((Label Title, Label State, Label Detail) row, AchievementDefinition definition, AchievementEntry? entry, int best)
    {
        if (entry is { UnlockedAt: { } at })
        {
            // The moment comes as Unix milliseconds, but the day shown is local: 23:30 UTC on the
            // 4th reads as the 5th in a zone two hours ahead.
            var day = DateTimeOffset.FromUnixTimeMilliseconds(at).ToLocalTime().ToString("d MMMM yyyy", CultureInfo.InvariantCulture);
            SetText(row.State, "Unlocked " + day);
            row.State.Color = ScreenLook.Unlocked;
            SetText(row.Detail, definition.Description);
            return;
        }

        SetText(row.State, "Locked");
        row.State.Color = ScreenLook.Muted;
        // Capped at the threshold, as the count comes from the local store and the lock from the
        // client: 70 finishes against a threshold of 50 read as 50 of 50.
        SetText(row.Detail, $"{definition.Description}: your best stage has {Number(Math.Min(best, definition.Threshold))} of {Number(definition.Threshold)}");
    }

    private void Select(Button? button)
    {
        if (button is not null && button.GameObject.ActiveInHierarchy)
        {
            UISystem.Of(Engine).Select(button);
        }
        else if (SignInButton is not null && SignInButton.GameObject.ActiveInHierarchy)
        {
            UISystem.Of(Engine).Select(SignInButton);
        }
    }

    /// <summary>
    /// A value as its board counts it: a best time in physics steps reads as minutes, seconds and
    /// hundredths, a daily run's distance in centimetres as metres.
    /// </summary>
    internal static string ValueText(BoardDefinition board, long value) =>
        board.Day is not null ? (value / 10 / 10.0).ToString("N1", CultureInfo.InvariantCulture) + " m"
        : board.LowerIsBetter ? TimeSpan.FromMilliseconds(value * 20).ToString(@"m\:ss\.ff", CultureInfo.InvariantCulture) : Number(value);

    private static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text) => label?.Text = text;
}
