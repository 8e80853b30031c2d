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
    private readonly Func<DateTime> _utcNow;

    public RunReports(ServiceStore store, RunChecker checker, Log log, Func<DateTime>? utcNow = null)
    {
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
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
            if (TextField(request.Run!, "stage") is not { } stage)
            {
                return Refuse(request, "the run is not a kept run in JSON");
            }

            if (stage != board.Stage)
            {
                return Refuse(request, $"the run was driven on '{Printable(stage)}', not on {board.Stage}");
            }

            return DailyRefusal(request, board) is { } refused
                ? Refuse(request, refused)
                : await CheckedAsync(request, board, player, cancel).ConfigureAwait(false);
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

        if (board.Day is not null)
        {
            return await DailyAsync(request, board, player, result, cancel).ConfigureAwait(false);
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

    /// <summary>
    /// Why a run sent to a daily board is refused before it is replayed: a board whose day is not
    /// open (only the server's today and the days either side, for a run driven across midnight or a
    /// clock a little off) or a run of another day. Null when it may be checked.
    /// </summary>
    private string? DailyRefusal(ServiceRequest request, BoardDefinition board)
    {
        if (board.Day is null)
        {
            return null;
        }

        var today = DateOnly.FromDateTime(_utcNow());
        var day = DateOnly.ParseExact(board.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (Math.Abs(day.DayNumber - today.DayNumber) > 1)
        {
            return $"the daily run of {board.Day} is not open";
        }

        var runDay = TextField(request.Run!, "day");
        return runDay == board.Day ? null : $"the run is of the day '{Printable(runDay ?? "none")}', not of {board.Day}";
    }

    /// <summary>A reproduced daily run goes on its day's board with the distance the replay reached, which must be the claimed one.</summary>
    private async Task<ServiceResponse> DailyAsync(ServiceRequest request, BoardDefinition board, string player, RunCheckResult result, CancellationToken cancel)
    {
        if (result.Day != board.Day || result.DailyCentimetres is not { } centimetres)
        {
            return Refuse(request, $"the run is not a daily run of {board.Day}");
        }

        if (centimetres != request.Value)
        {
            _log.Info($"Game services: refused a daily run of player {player[..8]} claiming {request.Value} cm for {centimetres}");
            return Refuse(request, $"the run reaches {centimetres.ToString(CultureInfo.InvariantCulture)} cm, not the {request.Value!.Value.ToString(CultureInfo.InvariantCulture)} claimed");
        }

        var best = await _store.SubmitScoreAsync(board.Id, player, centimetres, cancel).ConfigureAwait(false);
        return new ServiceResponse { Seq = request.Seq, Ok = true, Best = best };
    }

    private static ServiceResponse Refuse(ServiceRequest request, string reason) => ServiceResponse.Failure(request.Seq, ServiceErrors.Refused, reason);

    /// <summary>A text field of the run (its "stage", its "day"), or null when it is no JSON object with one.</summary>
    private static string? TextField(string run, string name)
    {
        try
        {
            using var document = JsonDocument.Parse(run, new JsonDocumentOptions { MaxDepth = 8 });
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(name, out var field) && field.ValueKind == JsonValueKind.String
                ? field.GetString()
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
