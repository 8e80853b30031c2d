/*
 * Turns one request into one response: HandleAsync validates it, then either signs the caller in
 * or runs the operation for the player already signed in. SignInAsync sets PlayerId on the
 * caller's state, and the other operations are refused until it is there. Refusals come back as
 * failure responses carrying the request's Seq, while exceptions from the store pass through to
 * the caller. The handler keeps nothing between requests itself; what lasts is in the store, the
 * rate limits and the caller's state.
 */
using Engine.Logging;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Moderation;
using FlipHaul.GameServices.Protocol;
using FlipHaul.GameServices.Storage;
using FlipHaul.Server.Services.Runs;

namespace FlipHaul.Server.Services;

/// <summary>
/// Runs one checked request against the store for the caller's player. The limits per address and
/// per player were applied before it, by the middleware (see <see cref="ServiceLimitsMiddleware"/>).
/// </summary>
internal sealed class RequestHandler
{
    private readonly ServiceStore _store;
    /// <summary>
    /// Used here only during sign-in, for tries at a secret and for new players.
    /// </summary>
    private readonly PlayerRateLimits _limits;
    private readonly LogLimiter _limitedLog;
    private readonly BlockList _names;
    private readonly RunReports _runs;

    public RequestHandler(ServiceStore store, PlayerRateLimits limits, LogLimiter limitedLog, BlockList names, RunReports runs)
    {
        _store = store;
        _limits = limits;
        _limitedLog = limitedLog;
        _names = names;
        _runs = runs;
    }

    public async Task<ServiceResponse> HandleAsync(ServiceRequest request, ServiceCaller state, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(state);
        // Tested ahead of the general check so that a bad value on a known board is answered as
        // Refused, not as BadRequest. An unknown board skips this and is left to the check below.
        if (request.Op is ServiceOps.ReportScore or ServiceOps.ReportRun && ServiceCatalogue.FindBoard(request.Board) is not null
            && RequestValidator.CheckValue(request.Board!, request.Value) is { } refusal)
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.Refused, refusal);
        }

        // The code below uses the request's nullable fields without testing them again, so it
        // depends on this check having passed.
        if (RequestValidator.Check(request) is { } problem)
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.BadRequest, problem);
        }

        // Has to come before the PlayerId test, since a caller signing in has no player yet.
        if (request.Op == ServiceOps.SignIn)
        {
            return await SignInAsync(request, state, cancel).ConfigureAwait(false);
        }

        if (state.PlayerId is not { } player)
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.NotSignedIn, "sign in first");
        }

        // The last arm takes whatever is not named above it, so a new operation needs its own arm
        // or it would be answered with achievements.
        return request.Op switch
        {
            ServiceOps.ReportRun => await _runs.ReportAsync(request, player, cancel).ConfigureAwait(false),
            ServiceOps.ReportScore => Done(request, await _store.SubmitScoreAsync(request.Board!, player, request.Value!.Value, cancel).ConfigureAwait(false)),
            ServiceOps.ReportProgress => Done(request, await _store.SubmitProgressAsync(request.Achievement!, player, request.Progress!.Value, cancel).ConfigureAwait(false)),
            ServiceOps.LoadScores => await LoadScoresAsync(request, player, cancel).ConfigureAwait(false),
            _ => new ServiceResponse { Seq = request.Seq, Ok = true, Achievements = await _store.AchievementsAsync(player, cancel).ConfigureAwait(false) },
        };
    }

    private static ServiceResponse Done(ServiceRequest request, long best) => new() { Seq = request.Seq, Ok = true, Best = best };

    private async Task<ServiceResponse> SignInAsync(ServiceRequest request, ServiceCaller state, CancellationToken cancel)
    {
        var id = request.Player!;
        // Asked before the lookup and the hashing, so a used-up pair of address and player costs
        // neither. With a burst of 3, three wrong secrets empty the bucket and the fourth try is
        // refused until a token returns, one every ten seconds.
        if (!_limits.MayTrySecret(state.Address, id))
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.BadCredentials, "too many failed sign-ins as this player from this address; try again later");
        }

        var name = BoardName(request.Name!, id);
        var stored = await _store.FindPlayerAsync(id, cancel).ConfigureAwait(false);
        if (stored is null)
        {
            // Only an id the store does not know takes a token. At 60 new players an hour, an
            // address may make 60 at once and then regains one a minute.
            if (!_limits.TryCreatePlayer(state.Address))
            {
                _limitedLog.Warning("new players limited", $"Game services: {state.Address} made {_limits.NewPlayersPerHour} new players within the hour");
                return ServiceResponse.Failure(request.Seq, ServiceErrors.RateLimited, "too many new players from this address this hour; try again later");
            }

            var (salt, hash) = SecretHasher.Hash(request.Secret!);
            // False means this call added no player, as when two first sign-ins with one id race.
            // The row is then read again below and the secret is tested against whatever was
            // stored.
            if (await _store.CreatePlayerAsync(new PlayerRecord(id, name, salt, hash), cancel).ConfigureAwait(false))
            {
                _limitedLog.Info("new player", $"Game services: new player {id[..8]}");
            }

            stored = await _store.FindPlayerAsync(id, cancel).ConfigureAwait(false);
        }

        // A player just created passes through here too. Only a failure takes a token from the
        // failed sign-ins, so correct sign-ins never use up the allowance.
        if (stored is null || !SecretHasher.Matches(request.Secret!, stored.Salt, stored.SecretHash))
        {
            _limits.CountFailedSignIn(state.Address, id);
            _limitedLog.Warning("wrong secret", $"Game services: a sign-in as player {id[..8]} from {state.Address} gave the wrong secret");
            return ServiceResponse.Failure(request.Seq, ServiceErrors.BadCredentials, "the secret does not match this player");
        }

        // Happens only after the secret matched, so a wrong one cannot change the stored name.
        // PlayerId is set after it: if the store throws, the caller stays signed out.
        await _store.TouchPlayerAsync(id, name, cancel).ConfigureAwait(false);
        state.PlayerId = id;
        return new ServiceResponse { Seq = request.Seq, Ok = true, Player = id, Name = name };
    }

    /// <summary>The name the boards show: the block list and the markup rule applied; "Driver" and the id's first letters when nothing is left.</summary>
    private string BoardName(string name, string id)
    {
        var cleaned = _names.CleanName(name);
        // An id starting with "ab12" gives "Driver AB12".
        return cleaned.Length > 0 ? cleaned : "Driver " + id[..4].ToUpperInvariant();
    }

    private async Task<ServiceResponse> LoadScoresAsync(ServiceRequest request, string player, CancellationToken cancel)
    {
        // Takes the id from the catalogue's entry rather than the text the request sent.
        var board = ServiceCatalogue.FindBoard(request.Board)!.Id;
        // Any other Start, null included, loads without starting at the player.
        var (own, rows) = await ScoreQueries.LoadAsync(_store, board, player, request.Start == ServiceOps.StartAtPlayer, request.Rows!.Value, cancel).ConfigureAwait(false);
        return new ServiceResponse { Seq = request.Seq, Ok = true, Own = own, Rows = rows };
    }
}
