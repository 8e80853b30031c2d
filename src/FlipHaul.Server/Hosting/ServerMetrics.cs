using System.Diagnostics.Metrics;
using Prometheus;

namespace FlipHaul.Server.Hosting;

/// <summary>
/// The server's meter (System.Diagnostics.Metrics) and the Prometheus registry it is exported
/// through, both this server's own: two servers in one process keep their figures apart, and
/// nothing is registered process-wide.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "FlipHaul.Server";
    private static readonly double[] Buckets = [0.0001, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5];
    private readonly Histogram<double> _fanOut;
    private readonly IDisposable _adapter;

    public ServerMetrics()
    {
        _fanOut = Meter.CreateHistogram<double>("lobby_list_fanout_seconds", "s", "Time the lobby took to queue one poll's list changes for every listening client");
        _adapter = MeterAdapter.StartListening(new MeterAdapterOptions
        {
            Registry = Registry,
            MetricFactory = Metrics.WithCustomRegistry(Registry),
            InstrumentFilterPredicate = instrument => ReferenceEquals(instrument.Meter, Meter),
            ResolveHistogramBuckets = _ => Buckets,
        });
    }

    public Meter Meter { get; } = new(MeterName);

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    /// <summary>A gauge read when scraped.</summary>
    public void Observe(string name, string description, Func<int> read) => Meter.CreateObservableGauge(name, read, description: description);

    public void ListsPushed(TimeSpan time) => _fanOut.Record(time.TotalSeconds);

    public void Dispose()
    {
        _adapter.Dispose();
        Meter.Dispose();
    }
}
