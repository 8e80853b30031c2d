using System.Globalization;
using Engine.Logging;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Protocol;
using FlipHaul.GameServices.Storage;
using FlipHaul.Server.Services.Runs;

namespace FlipHaul.Server.Services;

/// <summary>Runs one checked request against the store for the player signed in on the connection.</summary>
internal sealed class RequestHandler
{
    private readonly ServiceStore _store;
    private readonly PlayerRateLimits _limits;
    private readonly Log _log;
    private readonly RunReports _runs;

    public RequestHandler(ServiceStore store, PlayerRateLimits limits, RunChecker checker, Log log)
    {
        _store = store;
        _limits = limits;
        _log = log;
        _runs = new RunReports(store, checker, log);
    }

    public async Task<ServiceResponse> HandleAsync(ServiceRequest request, ConnectionState state, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(state);
        if (request.Op is ServiceOps.ReportScore or ServiceOps.ReportRun && ServiceCatalogue.FindBoard(request.Board) is not null
            && RequestValidator.CheckValue(request.Board!, request.Value) is { } refusal)
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.Refused, refusal);
        }

        if (RequestValidator.Check(request) is { } problem)
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.BadRequest, problem);
        }

        if (request.Op == ServiceOps.SignIn)
        {
            return await SignInAsync(request, state, cancel).ConfigureAwait(false);
        }

        if (state.PlayerId is not { } player)
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.NotSignedIn, "sign in first");
        }

        if (request.Op is ServiceOps.ReportScore or ServiceOps.ReportProgress && !_limits.TryTake(player))
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.RateLimited,
                $"more than {_limits.PerSecond.ToString(CultureInfo.InvariantCulture)} reports a second; try again shortly");
        }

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

    private async Task<ServiceResponse> SignInAsync(ServiceRequest request, ConnectionState state, CancellationToken cancel)
    {
        if (state.FailedSignIns >= ConnectionState.MaxFailedSignIns)
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.BadCredentials, "too many failed sign-ins on this connection");
        }

        var id = request.Player!;
        var stored = await _store.FindPlayerAsync(id, cancel).ConfigureAwait(false);
        if (stored is null)
        {
            var (salt, hash) = SecretHasher.Hash(request.Secret!);
            if (await _store.CreatePlayerAsync(new PlayerRecord(id, request.Name!, salt, hash), cancel).ConfigureAwait(false))
            {
                _log.Info($"Game services: new player {id[..8]}");
            }

            stored = await _store.FindPlayerAsync(id, cancel).ConfigureAwait(false);
        }

        if (stored is null || !SecretHasher.Matches(request.Secret!, stored.Salt, stored.SecretHash))
        {
            state.FailedSignIns++;
            _log.Warning($"Game services: a sign-in as player {id[..8]} gave the wrong secret");
            return ServiceResponse.Failure(request.Seq, ServiceErrors.BadCredentials, "the secret does not match this player");
        }

        await _store.TouchPlayerAsync(id, request.Name!, cancel).ConfigureAwait(false);
        state.PlayerId = id;
        return new ServiceResponse { Seq = request.Seq, Ok = true, Player = id, Name = request.Name };
    }

    private async Task<ServiceResponse> LoadScoresAsync(ServiceRequest request, string player, CancellationToken cancel)
    {
        var board = ServiceCatalogue.FindBoard(request.Board)!.Id;
        var (own, rows) = await ScoreQueries.LoadAsync(_store, board, player, request.Start == ServiceOps.StartAtPlayer, request.Rows!.Value, cancel).ConfigureAwait(false);
        return new ServiceResponse { Seq = request.Seq, Ok = true, Own = own, Rows = rows };
    }
}
