using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.Services.Client;

/// <summary>
/// Game services on the project's server over HTTPS, with the local store embedded: every report is kept
/// locally too, and while no server answers the local store answers in its place. When the server
/// becomes reachable again (it is tried every <see cref="RetrySeconds"/> seconds while signed in and offline), the
/// local best values and unlocks are reported to it, so nothing done offline is lost.
/// </summary>
public sealed class ServerServicesClient : IGameServicesClient, IDisposable
{
    public const double DefaultRetrySeconds = 15;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    /// <summary>How long the sign-in's answer may take: it opens the connection and makes its TLS handshake first (in the background, never in a frame).</summary>
    public static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a best time's answer may take: the server replays the run first.</summary>
    public static readonly TimeSpan RunCheckTimeout = TimeSpan.FromSeconds(60);

    private readonly string _host;
    private readonly int _port;
    private readonly ServiceTrust _trust;
    private readonly InstallIdentity _identity;
    private readonly LocalServicesClient _local;
    private readonly EngineDispatcher _main;
    private readonly Log _log;
    private readonly SerialWork _work = new();
    private readonly PendingRuns _pending;
    private ServiceChannel? _channel;
    private bool _signedIn;
    private bool _online;
    private bool _offlineLogged;
    private bool _retrying;
    private long _nextRetry;

    public ServerServicesClient(string host, int port, ServiceTrust trust, InstallIdentity identity, LocalServicesClient local, EngineDispatcher main, Log log)
    {
        _host = host;
        _port = port;
        _trust = trust ?? throw new ArgumentNullException(nameof(trust));
        _identity = identity ?? throw new ArgumentNullException(nameof(identity));
        _local = local ?? throw new ArgumentNullException(nameof(local));
        _main = main ?? throw new ArgumentNullException(nameof(main));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _pending = new PendingRuns(local.DataDirectory, log);
    }

    public event Action<ServicesScreen>? ScreenRequested;

    public bool IsAuthenticated => Volatile.Read(ref _signedIn);

    public bool IsOnline => Volatile.Read(ref _online);

    public string UserName => _local.UserName;

    public string UserId => _identity.PlayerId;

    /// <summary>How long the client waits, offline, before trying the server again.</summary>
    public double RetrySeconds { get; set; } = DefaultRetrySeconds;

    public string Address => $"{_host}:{_port.ToString(CultureInfo.InvariantCulture)}";

    public void Activate()
    {
    }

    public void Authenticate(Action<SignInStatus> callback) => Run(async () =>
    {
        // The local sign-in goes first because GoOnlineAsync sends the local user name and then
        // reports the local values.
        var local = await _local.SignInAsync().ConfigureAwait(false);
        // An existing connection is kept; calling GoOnlineAsync again would close and replace it.
        var server = _online ? SignInStatus.Success : await GoOnlineAsync().ConfigureAwait(false);
        Volatile.Write(ref _signedIn, local || server == SignInStatus.Success);
        // Seconds are turned into Stopwatch ticks: 15 seconds at a frequency of 10,000,000 per
        // second puts the next try 150,000,000 ticks ahead.
        _nextRetry = Stopwatch.GetTimestamp() + (long)(RetrySeconds * Stopwatch.Frequency);
        // Either side is enough for Success. With a working local store, a server NetworkError
        // still gives Success, and the server's own status shows only when the local sign-in
        // failed as well.
        return server == SignInStatus.Success || local ? SignInStatus.Success : server;
    }, callback);

    public void ReportScore(long score, string leaderboard, Action<bool> callback) => Run(async () =>
    {
        // A false from the local store can mean a bad value or a storage failure, so the value is
        // checked again to tell them apart. Only a bad value stops here; after a storage failure
        // the score still goes to the server.
        if (!await _local.SubmitScoreAsync(leaderboard, score).ConfigureAwait(false) && RequestValidator.CheckValue(leaderboard, score) is not null)
        {
            return false;
        }

        var answer = await SendAsync(new ServiceRequest { Op = ServiceOps.ReportScore, Board = leaderboard, Value = score }).ConfigureAwait(false);
        return answer is null || answer.Ok;
    }, callback);

    /// <summary>Kept locally and as a run to send until the server has answered it either way (taken or refused).</summary>
    public void ReportBestRun(long steps, string leaderboard, string run, Action<bool> callback) => Run(async () =>
    {
        var kept = await _local.SubmitScoreAsync(leaderboard, steps).ConfigureAwait(false);
        _pending.Keep(leaderboard, steps, run);
        return await SendRunAsync(leaderboard, steps, run).ConfigureAwait(false) ?? kept;
    }, callback);

    public void ReportProgress(string achievement, double progress, Action<bool> callback) => Run(async () =>
    {
        var kept = await _local.SubmitProgressAsync(achievement, progress).ConfigureAwait(false);
        // Follows the local rounding, so 99.6 is sent as 100 and -3 as 0. NaN is replaced first
        // because it would survive the clamp and has no meaningful integer value.
        var percent = double.IsNaN(progress) ? 0 : (int)Math.Clamp(Math.Round(progress), 0, 100);
        var answer = await SendAsync(new ServiceRequest { Op = ServiceOps.ReportProgress, Achievement = achievement, Progress = percent }).ConfigureAwait(false);
        // When the server answers, its verdict decides, even if the local store said otherwise;
        // without an answer the local result is returned.
        return answer?.Ok ?? kept;
    }, callback);

    public void LoadScores(string leaderboard, ScoreStart start, int rowCount, ScoreCollection collection, ScoreTimeSpan timeSpan, Action<ScoreLoad> callback) => Run(async () =>
    {
        var request = new ServiceRequest
        {
            Op = ServiceOps.LoadScores,
            Board = leaderboard,
            Start = start == ScoreStart.PlayerCentered ? ServiceOps.StartAtPlayer : ServiceOps.StartAtTop,
            Rows = rowCount,
        };
        var answer = await SendAsync(request).ConfigureAwait(false);
        // Only a missing answer leads to the local rows. A refusal below returns Failed, so local
        // data does not hide it.
        if (answer is null)
        {
            return await _local.LoadScoresAsync(leaderboard, start, rowCount).ConfigureAwait(false);
        }

        if (!answer.Ok)
        {
            return ScoreLoad.Failed;
        }

        // What the server holds for the player is kept here too, so the screens show it offline.
        if (answer.Own is { } own)
        {
            // The local store keeps the larger value, so a lower server score cannot replace a
            // better local one. The result is ignored because the server's rows are returned
            // either way.
            await _local.SubmitScoreAsync(leaderboard, own.Value).ConfigureAwait(false);
        }

        return new ScoreLoad(true, answer.Own, answer.Rows ?? []);
    }, callback);

    public void LoadAchievements(Action<AchievementLoad> callback) => Run(async () =>
    {
        var answer = await SendAsync(new ServiceRequest { Op = ServiceOps.LoadAchievements }).ConfigureAwait(false);
        if (answer is null)
        {
            return await _local.LoadAchievementsAsync().ConfigureAwait(false);
        }

        if (!answer.Ok)
        {
            return AchievementLoad.Failed;
        }

        // Only unlocked achievements are copied to the local store; partial progress from the
        // server is returned to the caller but not kept here.
        foreach (var unlocked in (answer.Achievements ?? []).Where(a => a.Unlocked))
        {
            await _local.SubmitProgressAsync(unlocked.Id, unlocked.Progress).ConfigureAwait(false);
        }

        return new AchievementLoad(true, answer.Achievements ?? []);
    }, callback);

    public void ShowAchievementsUI() => ScreenRequested?.Invoke(ServicesScreen.Achievements);

    public void ShowLeaderboardsUI() => ScreenRequested?.Invoke(ServicesScreen.Leaderboards);

    /// <summary>Called once a frame: while signed in but offline, tries the server again now and then.</summary>
    public void Tick()
    {
        // These tests are cheap enough for every frame. Before a successful sign-in nothing is
        // tried, so Authenticate has to come first.
        if (!IsAuthenticated || IsOnline || _retrying || Stopwatch.GetTimestamp() < _nextRetry)
        {
            return;
        }

        // Set before queuing, so the following frames do not add more tries while this one waits
        // its turn or connects.
        _retrying = true;
        _work.Enqueue(async () =>
        {
            await GoOnlineAsync().ConfigureAwait(false);
            // Counted from the end of the attempt, so a slow connection does not shorten the
            // pause. It is set before the flag is cleared, so Tick cannot see the flag down with
            // the old time still in place.
            _nextRetry = Stopwatch.GetTimestamp() + (long)(RetrySeconds * Stopwatch.Frequency);
            _main.Post(() => _retrying = false);
        });
    }

    /// <summary>
    /// The limit applies to each wait separately, so the call can take up to twice as long. The
    /// local queue is not waited for when the first wait runs out.
    /// </summary>
    public bool WaitIdle(TimeSpan limit) => _work.WaitIdle(limit) && _local.WaitIdle(limit);

    public void Dispose()
    {
        // Queued work uses both the channel and the local store, so it gets up to two seconds to
        // finish before either is disposed.
        _work.WaitIdle(TimeSpan.FromSeconds(2));
        _channel?.Dispose();
        _local.Dispose();
    }

    /// <summary>Connects and signs in; on success reports what was kept locally. Runs inside the serial work.</summary>
    private async Task<SignInStatus> GoOnlineAsync()
    {
        try
        {
            _channel?.Dispose();
            _channel = await ServiceChannel.ConnectAsync(_host, _port, Timeout, _trust).ConfigureAwait(false);
            var answer = await _channel.SendAsync(new ServiceRequest { Op = ServiceOps.SignIn, Player = _identity.PlayerId, Secret = _identity.Secret, Name = _local.UserName.Length > 0 ? _local.UserName : "Driver" }, SignInTimeout).ConfigureAwait(false);
            if (!answer.Ok)
            {
                _log.Warning($"The game-services server at {Address} refused the sign-in: {LogText.Cut(answer.Reason)}");
                GoOffline(quiet: true);
                return answer.Error == ServiceErrors.BadCredentials ? SignInStatus.InvalidCredentials : SignInStatus.NetworkError;
            }

            Volatile.Write(ref _online, true);
            _offlineLogged = false;
            _log.Info($"Signed in to the game-services server at {Address} as {answer.Name}");
            await ReportKeptAsync().ConfigureAwait(false);
            return SignInStatus.Success;
        }
        catch (ServiceUnavailableException ex)
        {
            GoOffline(quiet: false, ex.Message);
            return SignInStatus.NetworkError;
        }
    }

    /// <summary>The local best values and unlocks go to the server; it keeps the larger of its own and these.</summary>
    private async Task ReportKeptAsync()
    {
        var sent = 0;
        foreach (var (board, value) in await _local.BestValuesAsync().ConfigureAwait(false))
        {
            if (ServiceCatalogue.FindBoard(board) is not { TakesCheckedRuns: false })
            {
                continue;
            }

            sent += await SendAsync(new ServiceRequest { Op = ServiceOps.ReportScore, Board = board, Value = value }).ConfigureAwait(false) is { Ok: true } ? 1 : 0;
        }

        foreach (var achievement in await _local.UnlockedAsync().ConfigureAwait(false))
        {
            sent += await SendAsync(new ServiceRequest { Op = ServiceOps.ReportProgress, Achievement = achievement, Progress = 100 }).ConfigureAwait(false) is { Ok: true } ? 1 : 0;
        }

        foreach (var (board, steps, run) in _pending.All())
        {
            sent += await SendRunAsync(board, steps, run).ConfigureAwait(false) is true ? 1 : 0;
        }

        if (sent > 0)
        {
            _log.Info($"Reported {sent} values kept on this computer to the game-services server");
        }
    }

    /// <summary>True when the server put the time on its board, false when it refused the run, null while it has not answered (then the run stays to send).</summary>
    private async Task<bool?> SendRunAsync(string board, long steps, string run)
    {
        var answer = await SendAsync(new ServiceRequest { Op = ServiceOps.ReportRun, Board = board, Value = steps, Run = run }, RunCheckTimeout).ConfigureAwait(false);
        if (answer is null || answer.Error is ServiceErrors.Unchecked or ServiceErrors.RateLimited or ServiceErrors.ServerError)
        {
            return null;
        }

        _pending.Forget(board);
        return answer.Ok;
    }

    /// <summary>The server's answer, or null when there is no server (then the local store stands in).</summary>
    private async Task<ServiceResponse?> SendAsync(ServiceRequest request, TimeSpan? timeout = null)
    {
        if (!IsOnline || _channel is null)
        {
            return null;
        }

        try
        {
            var answer = await _channel.SendAsync(request, timeout).ConfigureAwait(false);
            if (!answer.Ok)
            {
                _log.Warning($"The game-services server did not take a '{request.Op}' request: {LogText.Cut(answer.Reason)}");
            }

            return answer;
        }
        catch (ServiceUnavailableException ex)
        {
            GoOffline(quiet: false, ex.Message);
            return null;
        }
    }

    private void GoOffline(bool quiet, string? why = null)
    {
        // Read before it is cleared, because the logging test below needs the earlier state.
        var wasOnline = Volatile.Read(ref _online);
        Volatile.Write(ref _online, false);
        _channel?.Dispose();
        _channel = null;
        // The first failed connection is logged, and further failed retries are silent because
        // _offlineLogged is set. Losing a live connection is logged each time, since wasOnline is
        // then true.
        if (!quiet && (wasOnline || !_offlineLogged))
        {
            _offlineLogged = true;
            _log.Info($"Game services offline ({why}); scores are kept on this computer and reported when the server at {Address} answers");
        }
    }

    private void Run<T>(Func<Task<T>> work, Action<T> callback) => _work.Run(work, _main, callback, _log);
}
