using System.Globalization;
using Engine.Core;
using Engine.Logging;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Protocol;
using FlipHaul.GameServices.Storage;
using Microsoft.Data.Sqlite;

namespace FlipHaul.Services.Client;

/// <summary>
/// Game services kept on this computer, in a SQLite file in the data folder, with the same rows and
/// screens as the server's: the game is whole offline. The server-backed client keeps it as its
/// mirror, and reports its best values to the server once one answers.
/// </summary>
public sealed class LocalServicesClient : IGameServicesClient, IDisposable
{
    public const string FileName = "services.db";

    private readonly string _dataDirectory;
    private readonly InstallIdentity _identity;
    private readonly Func<string> _name;
    private readonly EngineDispatcher _main;
    private readonly Log _log;
    private readonly SerialWork _work = new();
    private ServiceStore? _store;
    private bool _signedIn;
    private bool _unavailable;

    public LocalServicesClient(string dataDirectory, InstallIdentity identity, Func<string> name, EngineDispatcher main, Log log)
    {
        _dataDirectory = dataDirectory;
        _identity = identity ?? throw new ArgumentNullException(nameof(identity));
        _name = name ?? throw new ArgumentNullException(nameof(name));
        _main = main ?? throw new ArgumentNullException(nameof(main));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public event Action<ServicesScreen>? ScreenRequested;

    public bool IsAuthenticated => Volatile.Read(ref _signedIn);

    public bool IsOnline => false;

    /// <summary>
    /// Empty until a sign-in succeeds; the server-backed client tests for that and sends a
    /// substitute name.
    /// </summary>
    public string UserName { get; private set; } = string.Empty;

    public string UserId => _identity.PlayerId;

    public string DataDirectory => _dataDirectory;

    public string DatabasePath => Path.Combine(_dataDirectory, FileName);

    public void Activate()
    {
    }

    /// <summary>
    /// A failed open and a failed write of the player row both come back as false, so both are
    /// reported as StorageUnavailable.
    /// </summary>
    public void Authenticate(Action<SignInStatus> callback) =>
        Run(async () => await SignInAsync().ConfigureAwait(false) ? SignInStatus.Success : SignInStatus.StorageUnavailable, callback);

    public void ReportScore(long score, string leaderboard, Action<bool> callback) => Run(() => SubmitScoreAsync(leaderboard, score), callback);

    /// <summary>Kept here as the player's own best time; only a server checks the run.</summary>
    public void ReportBestRun(long steps, string leaderboard, string run, Action<bool> callback) => Run(() => SubmitScoreAsync(leaderboard, steps), callback);

    public void ReportProgress(string achievement, double progress, Action<bool> callback) => Run(() => SubmitProgressAsync(achievement, progress), callback);

    /// <summary>
    /// The collection and time span are not passed on, because each of those enums has a single
    /// value and so cannot change the result.
    /// </summary>
    public void LoadScores(string leaderboard, ScoreStart start, int rowCount, ScoreCollection collection, ScoreTimeSpan timeSpan, Action<ScoreLoad> callback) =>
        Run(() => LoadScoresAsync(leaderboard, start, rowCount), callback);

    public void LoadAchievements(Action<AchievementLoad> callback) => Run(LoadAchievementsAsync, callback);

    /// <summary>
    /// Raised at once on the caller's thread rather than through the queue, and without effect when
    /// nobody has subscribed.
    /// </summary>
    public void ShowAchievementsUI() => ScreenRequested?.Invoke(ServicesScreen.Achievements);

    public void ShowLeaderboardsUI() => ScreenRequested?.Invoke(ServicesScreen.Leaderboards);

    /// <summary>Opens the store (setting an unreadable file aside) and records the player under the name they go by now.</summary>
    public async Task<bool> SignInAsync()
    {
        var store = await OpenAsync().ConfigureAwait(false);
        if (store is null)
        {
            return false;
        }

        // Asked for at each sign-in, so a name changed since the last one reaches both the store
        // and UserName.
        var name = _name();
        try
        {
            await store.CreatePlayerAsync(new PlayerRecord(UserId, name, string.Empty, string.Empty)).ConfigureAwait(false);
            await store.TouchPlayerAsync(UserId, name).ConfigureAwait(false);
        }
        catch (SqliteException ex)
        {
            _log.Error($"The local game-services store could not record the player: {ex.Message}");
            return false;
        }

        // Reached only after both writes succeed, so a failed sign-in leaves the earlier name and
        // flag as they were. The name is set before the volatile write, so a thread that sees the
        // flag true also sees the name.
        UserName = name;
        Volatile.Write(ref _signedIn, true);
        return true;
    }

    /// <summary>Keeps the larger value; false when the value is out of the board's range or the store failed.</summary>
    public async Task<bool> SubmitScoreAsync(string leaderboard, long score)
    {
        // CheckValue gives null for an acceptable value and a reason otherwise; a refused score
        // never opens the store.
        if (RequestValidator.CheckValue(leaderboard, score) is { } refusal)
        {
            _log.Warning($"Score not kept: {refusal}");
            return false;
        }

        // Ok means that the store call ended without a SQLite error. The value it returned is
        // dropped, so true does not say that this score became the best.
        return (await Guard(s => s.SubmitScoreAsync(leaderboard, UserId, score)).ConfigureAwait(false)).Ok;
    }

    public async Task<bool> SubmitProgressAsync(string achievement, double progress)
    {
        // NaN has to be stopped here, since Math.Clamp passes it through and it has no meaningful
        // integer value.
        if (ServiceCatalogue.FindAchievement(achievement) is null || double.IsNaN(progress))
        {
            _log.Warning($"Achievement progress not kept: unknown achievement '{achievement}'");
            return false;
        }

        // Math.Round takes halves to the even neighbour, so 62.5 becomes 62 and 63.5 becomes 64.
        // Clamping comes before the cast, so -3 becomes 0 and a huge value becomes FullProgress
        // instead of overflowing the int.
        var percent = (int)Math.Clamp(Math.Round(progress), 0, ServiceCatalogue.FullProgress);
        return (await Guard(s => s.SubmitProgressAsync(achievement, UserId, percent)).ConfigureAwait(false)).Ok;
    }

    public async Task<ScoreLoad> LoadScoresAsync(string leaderboard, ScoreStart start, int rowCount)
    {
        // An unknown board, a row count of 0 or one above MaxRows fails here, before any store
        // work.
        if (ServiceCatalogue.FindBoard(leaderboard) is null || rowCount is < 1 or > ProtocolLimits.MaxRows)
        {
            return ScoreLoad.Failed;
        }

        // Any start other than PlayerCentered is passed as false, which asks for the top of the
        // board.
        var loaded = await Guard(s => ScoreQueries.LoadAsync(s, leaderboard, UserId, start == ScoreStart.PlayerCentered, rowCount)).ConfigureAwait(false);
        return loaded.Ok ? new ScoreLoad(true, loaded.Value.Own, loaded.Value.Rows) : ScoreLoad.Failed;
    }

    public async Task<AchievementLoad> LoadAchievementsAsync()
    {
        var rows = await Guard(s => s.AchievementsAsync(UserId)).ConfigureAwait(false);
        return rows.Ok ? new AchievementLoad(true, rows.Value) : AchievementLoad.Failed;
    }

    /// <summary>The best value on each board, for reporting to a server that has just become reachable.</summary>
    public async Task<Dictionary<string, long>> BestValuesAsync()
    {
        // A store failure gives an empty dictionary, so the caller's loop has nothing to report
        // and needs no error path.
        var values = await Guard(s => s.BestValuesAsync(UserId)).ConfigureAwait(false);
        return values.Ok ? values.Value : [];
    }

    /// <summary>The achievements unlocked here, for reporting to a server that has just become reachable.</summary>
    public async Task<List<string>> UnlockedAsync()
    {
        // Partial progress is left out: only rows already marked unlocked give an id.
        var rows = await Guard(s => s.AchievementsAsync(UserId)).ConfigureAwait(false);
        return rows.Ok ? [.. rows.Value.Where(a => a.Unlocked).Select(a => a.Id)] : [];
    }

    /// <summary>
    /// True means the queued work has finished, but its callbacks may still be waiting for the main
    /// thread queue to run them.
    /// </summary>
    public bool WaitIdle(TimeSpan limit) => _work.WaitIdle(limit);

    public void Dispose()
    {
        // Queued work uses the store, so it gets up to two seconds to finish before the store is
        // disposed. The result is ignored, so a stuck call cannot hold up shutdown for longer.
        _work.WaitIdle(TimeSpan.FromSeconds(2));
        _store?.Dispose();
    }

    private async Task<ServiceStore?> OpenAsync()
    {
        if (_store is not null)
        {
            return _store;
        }

        try
        {
            Directory.CreateDirectory(_dataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportUnavailable($"it has no folder: {ex.Message}");
            return null;
        }

        var (store, damaged) = await TryOpenAsync().ConfigureAwait(false);
        if (store is null && damaged && SetAside())
        {
            (store, _) = await TryOpenAsync().ConfigureAwait(false);
        }

        if (store is not null && _unavailable)
        {
            _unavailable = false;
            _log.Info($"The local game-services store '{FileName}' opens again");
        }

        return _store = store;
    }

    /// <summary>
    /// The opened store, or null and whether the file itself is damaged. Only a file that SQLite
    /// calls corrupt or not a database, or that fails the integrity check, is damaged; a full disk,
    /// an I/O error or another process holding the file is reported and tried again at the next
    /// call, with the file left where it is.
    /// </summary>
    private async Task<(ServiceStore? Store, bool Damaged)> TryOpenAsync()
    {
        var store = new ServiceStore(new SqliteDialect(DatabasePath));
        try
        {
            await store.MigrateAsync().ConfigureAwait(false);
            await CheckIntegrityAsync().ConfigureAwait(false);
            return (store, false);
        }
        catch (SqliteException ex)
        {
            store.Dispose();
            if (StoreFault.IsDamage(ex))
            {
                _log.Warning($"The local game-services store '{FileName}' is damaged ({LogText.Cut(ex.Message)})");
                return (null, true);
            }

            ReportUnavailable($"{StoreFault.Describe(ex)}; the file is kept and tried again");
            return (null, false);
        }
    }

    /// <summary>One error per run of failures, not one per report.</summary>
    private void ReportUnavailable(string why)
    {
        if (_unavailable)
        {
            return;
        }

        _unavailable = true;
        _log.Error($"The local game-services store '{FileName}' cannot be used now: {why}");
    }

    private async Task CheckIntegrityAsync()
    {
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, DefaultTimeout = 5 }.ToString());
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var answer = Convert.ToString(await command.ExecuteScalarAsync().ConfigureAwait(false), CultureInfo.InvariantCulture);
        if (answer != "ok")
        {
            throw new SqliteException($"the integrity check found: {LogText.Cut(answer ?? "nothing")}", StoreFault.Corrupt);
        }
    }

    /// <summary>
    /// Moves the damaged file (and its log files) out of the way under a name no other set-aside
    /// copy has, so a fresh one can be made and nothing is deleted or overwritten.
    /// </summary>
    private bool SetAside()
    {
        SqliteDialect.ReleaseFiles();
        var aside = StoreFault.AsideName(DatabasePath, DateTime.UtcNow);
        try
        {
            if (File.Exists(DatabasePath))
            {
                File.Move(DatabasePath, aside, overwrite: false);
            }

            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(DatabasePath + suffix))
                {
                    File.Move(DatabasePath + suffix, aside + suffix, overwrite: false);
                }
            }

            _log.Warning($"Set the unreadable game-services store aside as '{Path.GetFileName(aside)}' and started a fresh one");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The unreadable game-services store could not be set aside: {ex.Message}");
            return false;
        }
    }

    /// <summary>Runs store work; a store that cannot be opened or fails is logged and answers not ok.</summary>
    private async Task<(bool Ok, T Value)> Guard<T>(Func<ServiceStore, Task<T>> work)
    {
        var store = await OpenAsync().ConfigureAwait(false);
        if (store is null)
        {
            return (false, default!);
        }

        try
        {
            return (true, await work(store).ConfigureAwait(false));
        }
        catch (SqliteException ex)
        {
            _log.Error($"The local game-services store failed: {StoreFault.Describe(ex)}");
            return (false, default!);
        }
    }

    private void Run<T>(Func<Task<T>> work, Action<T> callback) => _work.Run(work, _main, callback, _log);
}
