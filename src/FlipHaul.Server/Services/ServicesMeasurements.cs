/*
 * Creates the counters, histogram and gauges on the given meter and records into them;
 * ServiceMetricsMiddleware calls Request once for a request that has an operation. Without a meter
 * the fields stay null and the recording calls do nothing.
 */
using System.Diagnostics.Metrics;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.Server.Services;

/// <summary>The game services' instruments, on the meter the server's owner gives (none: nothing is measured).</summary>
internal sealed class ServicesMeasurements
{
    /// <summary>
    /// Bounds the values of the op label: an operation added to the protocol is counted as "other"
    /// until it is listed here.
    /// </summary>
    private static readonly HashSet<string> KnownOps = [ServiceOps.SignIn, ServiceOps.ReportScore, ServiceOps.ReportProgress, ServiceOps.ReportRun, ServiceOps.LoadScores, ServiceOps.LoadAchievements];
    private readonly Counter<long>? _requests;
    private readonly Counter<long>? _errors;
    private readonly Histogram<double>? _database;

    public ServicesMeasurements(Meter? meter, Func<int> sessions, Func<int> connections)
    {
        if (meter is null)
        {
            return;
        }

        _requests = meter.CreateCounter<long>("services_requests", description: "Game-services requests answered, by operation and HTTP status");
        _errors = meter.CreateCounter<long>("services_errors", description: "Game-services requests not done, by error and operation");
        _database = meter.CreateHistogram<double>("services_database_seconds", "s", "Time of one request's database work, by operation (best times with their runs left out: their replay dominates)");
        // The two gauges store no value: their delegates are called whenever a listener collects,
        // so they must stay callable for the meter's life.
        meter.CreateObservableGauge("services_sessions", sessions, description: "Signed-in game-services sessions (live tokens)");
        meter.CreateObservableGauge("services_connections", connections, description: "Open game-services connections");
    }

    /// <summary>The operation as a label: one of the known ones or "other" (a path is the sender's to choose).</summary>
    public static string Label(string? op) => op is not null && KnownOps.Contains(op) ? op : "other";

    public void Request(string? op, int status, string? error)
    {
        var label = new KeyValuePair<string, object?>("op", Label(op));
        _requests?.Add(1, label, new KeyValuePair<string, object?>("status", status));
        if (error is not null)
        {
            _errors?.Add(1, new KeyValuePair<string, object?>("error", error), label);
        }
    }

    public void Database(string? op, TimeSpan time)
    {
        // The name known is bound only when the label is neither "other" nor ReportRun. A
        // LoadScores call of 250 ms is recorded as 0.25; the same time for ReportRun or an
        // unlisted operation is dropped.
        if (Label(op) is not ("other" or ServiceOps.ReportRun) and var known)
        {
            _database?.Record(time.TotalSeconds, new KeyValuePair<string, object?>("op", known));
        }
    }
}
