using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Engine.Logging;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Protocol;
using FlipHaul.GameServices.Storage;

namespace FlipHaul.Server.Services.Runs;

/// <summary>
/// A best time sent with its run: it goes on the stage's time board only once the run, replayed,
/// reproduces itself and finishes in exactly the claimed steps on the board's stage. A player has one
/// check running at a time and a small budget of them (<see cref="RunCheckLimits"/>).
/// </summary>
internal sealed class RunReports : IDisposable
{
    private readonly ServiceStore _store;
    private readonly RunChecker _checker;
    private readonly RunBudget _budget;
    private readonly ConcurrentDictionary<string, byte> _running = new(StringComparer.Ordinal);
    private readonly Log _log;

    public RunReports(ServiceStore store, RunChecker checker, Log log)
    {
        _store = store;
        _checker = checker;
        _log = log;
        _budget = new RunBudget(checker.Limits);
    }

    public void Dispose() => _budget.Dispose();

    public async Task<ServiceResponse> ReportAsync(ServiceRequest request, string player, CancellationToken cancel)
    {
        if (!_running.TryAdd(player, 0))
        {
            return ServiceResponse.Failure(request.Seq, ServiceErrors.RateLimited, "a run of yours is being checked; send the next when it is done");
        }

        try
        {
            // Every run sent counts against the budget, the ones refused unchecked too.
            if (!_budget.TryTake(player))
            {
                return ServiceResponse.Failure(request.Seq, ServiceErrors.RateLimited, "too many runs sent to check; try again in a minute");
            }

            var board = ServiceCatalogue.FindBoard(request.Board)!;
            if (StageOf(request.Run!) is not { } stage)
            {
                return Refuse(request, "the run is not a kept run in JSON");
            }

            return stage == board.Stage
                ? await CheckedAsync(request, board, player, cancel).ConfigureAwait(false)
                : Refuse(request, $"the run was driven on '{Printable(stage)}', not on {board.Stage}");
        }
        finally
        {
            _running.TryRemove(player, out _);
        }
    }

    private async Task<ServiceResponse> CheckedAsync(ServiceRequest request, BoardDefinition board, string player, CancellationToken cancel)
    {
        var result = await _checker.CheckAsync(request.Run!, cancel).ConfigureAwait(false);
        switch (result.Verdict)
        {
            case RunCheckVerdict.Unchecked:
                return ServiceResponse.Failure(request.Seq, ServiceErrors.Unchecked, "the run could not be checked: " + result.Reason);
            case RunCheckVerdict.Refused:
                _log.Info($"Game services: refused a {board.Stage} run of player {player[..8]}: {result.Reason}");
                return Refuse(request, "the run does not reproduce: " + result.Reason);
        }

        if (result.FinishSteps is not { } steps)
        {
            return Refuse(request, "the run does not finish");
        }

        if (steps != request.Value)
        {
            _log.Info($"Game services: refused a {board.Stage} run of player {player[..8]} claiming {request.Value} steps for a finish in {steps}");
            return Refuse(request, $"the run finishes in {steps.ToString(CultureInfo.InvariantCulture)} steps, not the {request.Value!.Value.ToString(CultureInfo.InvariantCulture)} claimed");
        }

        var best = await _store.SubmitScoreAsync(board.Id, player, steps, cancel).ConfigureAwait(false);
        return new ServiceResponse { Seq = request.Seq, Ok = true, Best = best };
    }

    private static ServiceResponse Refuse(ServiceRequest request, string reason) => ServiceResponse.Failure(request.Seq, ServiceErrors.Refused, reason);

    /// <summary>The stage scene the run says it was driven on, or null when it is no JSON object with one.</summary>
    private static string? StageOf(string run)
    {
        try
        {
            using var document = JsonDocument.Parse(run, new JsonDocumentOptions { MaxDepth = 8 });
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("stage", out var stage) && stage.ValueKind == JsonValueKind.String
                ? stage.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Printable(string text) =>
        new([.. (text.Length > 40 ? text[..40] : text).Select(c => char.IsControl(c) ? '?' : c)]);
}
