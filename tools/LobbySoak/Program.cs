using System.Diagnostics;
using System.Globalization;
using LobbySoak;
using Net.Transport;

// The well-behaved clients and the hostile load run best in two processes (--role good and
// --role hostile): the attackers' big allocations then never pause the clients that measure.
var options = SoakOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"LobbySoak: {error}");
    return 2;
}

var memory = new ServerMemory(options.ServerPid);
if (!memory.IsAlive)
{
    Console.Error.WriteLine($"LobbySoak: no process {options.ServerPid}");
    return 2;
}

var deadline = Stopwatch.GetTimestamp() + (long)(options.Seconds * Stopwatch.Frequency);
using var stop = new CancellationTokenSource();
(DatagramFlood Flood, ConnectionLoad Load, ServicesProbe? Services, Thread[] Threads)? hostile = options.Role is "hostile" or "both" ? StartHostile(options, deadline, stop.Token) : null;
if (options.Role == "hostile")
{
    hostile!.Value.Threads.ToList().ForEach(t => t.Join());
    return ReportHostile(hostile.Value) ? 0 : 1;
}

var passed = RunGood(options, memory, deadline);
stop.Cancel();
if (hostile is { } load)
{
    load.Threads.ToList().ForEach(t => t.Join(TimeSpan.FromSeconds(30)));
    passed &= ReportHostile(load);
}

return passed ? 0 : 1;

// A look-alike name taken, a wrong secret or an oversized request accepted: the server let in what it must not.
static bool ReportHostile((DatagramFlood Flood, ConnectionLoad Load, ServicesProbe? Services, Thread[] Threads) load)
{
    if (load.Threads.Length > (load.Services is null ? 0 : 1))
    {
        Say($"hostile: {load.Flood.Sent} flood datagrams; {load.Load.Summary}");
    }

    if (load.Services is { } services)
    {
        Say($"hostile {services.Summary}");
    }

    return load.Load.ImpostorsAccepted == 0 && load.Services?.Faulted != true;
}

static void Say(string text) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"LobbySoak: {text}"));

static (DatagramFlood Flood, ConnectionLoad Load, ServicesProbe? Services, Thread[] Threads) StartHostile(SoakOptions options, long deadline, CancellationToken stop)
{
    var flood = new DatagramFlood(options.Server, options.Scale);
    flood.Prepare(
        CapturedRequest.Of(LobbyWire.Handshake(HandshakeKind.Lobby, NetworkSettings.CurrentProtocolVersion)),
        CapturedRequest.Of(LobbyWire.Handshake(HandshakeKind.Lobby, 99)),
        CapturedRequest.Of(LobbyWire.Handshake(HandshakeKind.Session, NetworkSettings.CurrentProtocolVersion, GoodClient.SessionName(0))));
    var connections = new ConnectionLoad(options.Server, options.Scale, options.BigMessageMegabytes, options.GoodClients);
    connections.Prepare();
    var services = options.Services is { } endPoint && options.Probes != "lobby" ? new ServicesProbe(endPoint, Trust(options), options.Scale) : null;
    var lobby = options.Probes != "services";
    Thread[] threads =
    [
        .. lobby ? [new Thread(() => flood.Run(deadline, stop)) { Name = "datagram flood", IsBackground = true }] : Array.Empty<Thread>(),
        .. lobby ? [new Thread(() => connections.Run(deadline, stop)) { Name = "connection load", IsBackground = true }] : Array.Empty<Thread>(),
        .. services is null ? Array.Empty<Thread>() : [new(() => services.Run(deadline, stop)) { Name = "services probe", IsBackground = true }],
    ];
    Array.ForEach(threads, t => t.Start());
    return (flood, connections, services, threads);
}

// With --quiet N the first N seconds have no hostile load (the hostile process starts after them):
// their latency and the server's memory at their end are the yardstick the loaded figures are set against.
static bool RunGood(SoakOptions options, ServerMemory memory, long deadline)
{
    var quiet = new Latencies();
    var latencies = new Latencies();
    var clock = Stopwatch.StartNew();
    var good = Enumerable.Range(0, options.GoodClients)
        .Select(i => new GoodClient(i, options.GoodClients, options.Server, () => clock.Elapsed.TotalSeconds < options.QuietSeconds ? quiet : latencies))
        .ToList();
    good.ForEach(c => c.Start());
    var servicesQuiet = new Latencies();
    var services = new Latencies();
    using var servicesStop = new CancellationTokenSource();
    var players = options.Services is { } endPoint
        ? good.Select((c, i) => new GoodServicesPlayer(i, c.Address, endPoint, Trust(options), () => clock.Elapsed.TotalSeconds < options.QuietSeconds ? servicesQuiet : services)).ToList()
        : [];
    var playing = players.Select(p => Task.Run(() => p.RunAsync(servicesStop.Token))).ToList();
    var campus = new CampusCrowd(options.Server);
    var campusAt = options.QuietSeconds + 20;
    var quietMemory = 0L;
    var nextSample = 0.0;
    while (Stopwatch.GetTimestamp() < deadline && memory.IsAlive)
    {
        var now = Stopwatch.GetTimestamp();
        good.ForEach(c => c.Poll(now));
        if (!campus.Started && clock.Elapsed.TotalSeconds >= campusAt && options.Seconds > campusAt + 10)
        {
            campus.Start();
        }

        campus.Pump();
        if (clock.Elapsed.TotalSeconds >= nextSample)
        {
            var rss = memory.Sample();
            quietMemory = clock.Elapsed.TotalSeconds < options.QuietSeconds ? rss : quietMemory;
            if ((int)nextSample % 30 == 0)
            {
                Say($"{clock.Elapsed.TotalSeconds:0} s: server {rss / 1024.0:0.0} MB, good clients connected {good.Count(c => c.Connected)}, good requests {latencies.Answered}/{latencies.Sent}");
            }

            nextSample += 1;
        }

        Thread.Sleep(1);
    }

    // Answers still on their way get a few seconds; what has not come by then is lost.
    var grace = Stopwatch.StartNew();
    while ((good.Any(c => c.Outstanding > 0) || services.Answered < services.Sent) && grace.Elapsed.TotalSeconds < 5)
    {
        good.ForEach(c => c.Poll(Stopwatch.GetTimestamp()));
        Thread.Sleep(1);
    }

    servicesStop.Cancel();
    Task.WaitAll([.. playing], TimeSpan.FromSeconds(15));

    var alive = memory.IsAlive;
    var peak = Math.Max(memory.PeakSampledKilobytes, memory.HighWaterKilobytes());
    var share = latencies.Sent == 0 ? 0 : 100.0 * latencies.Answered / latencies.Sent;
    var campusSummary = campus.Summary;
    good.ForEach(c => c.Stop());
    campus.Stop();
    Say($"ran {clock.Elapsed.TotalSeconds:0} s with {options.GoodClients} good clients, the first {options.QuietSeconds:0} s without hostile load");
    if (quiet.Sent > 0)
    {
        Say($"yardstick (no hostile load): {quiet.Answered}/{quiet.Sent} answered, p50 {quiet.Percentile(50):0.0} ms, p99 {quiet.Percentile(99):0.0} ms; server {quietMemory / 1024.0:0.0} MB");
    }

    Say($"server alive at the end: {alive}; peak resident memory {peak / 1024.0:0.0} MB");
    Say($"good requests: {latencies.Sent} sent, {latencies.Answered} answered ({share:0.000} %), {latencies.Refused} answered with a refusal");
    Say($"good latency: p50 {latencies.Percentile(50):0.0} ms, p99 {latencies.Percentile(99):0.0} ms, max {latencies.Percentile(100):0.0} ms");
    Say($"good clients dropped {good.Sum(c => c.Disconnects)} times ({good.Sum(c => c.Refusals)} refusals)");
    if (quiet.Sent > 0 && quietMemory > 0)
    {
        Say($"under load against the yardstick: p99 x{latencies.Percentile(99) / quiet.Percentile(99):0.00}, peak memory x{peak / (double)quietMemory:0.00}");
    }

    var servicesPassed = true;
    if (players.Count > 0)
    {
        Say($"good services requests: {services.Sent} sent, {services.Answered} answered, {services.Refused} refused; p50 {services.Percentile(50):0.0} ms, p99 {services.Percentile(99):0.0} ms, max {services.Percentile(100):0.0} ms; connections lost {players.Sum(p => p.Drops)}");
        Say($"services yardstick (no hostile load): {servicesQuiet.Answered}/{servicesQuiet.Sent} answered, p99 {servicesQuiet.Percentile(99):0.0} ms");
        servicesPassed = services.Sent > 0 && services.Answered == services.Sent && services.Refused == 0 && servicesQuiet.Answered == servicesQuiet.Sent;
    }

    Say(campusSummary);
    var campusPassed = !campus.Started || campus.AllIn;
    var passed = alive && latencies.Sent > 0 && latencies.Answered == latencies.Sent && quiet.Answered == quiet.Sent && latencies.Percentile(99) < 50 && peak < 150 * 1024 && servicesPassed && campusPassed;
    Say(passed
        ? "PASSED: every good request answered (services ones also accepted), lobby p99 under 50 ms, server memory under 150 MB, every player behind the shared address in"
        : "FAILED: a goal was missed (see above)");
    return passed;
}

static FlipHaul.GameServices.Client.ServiceTrust Trust(SoakOptions options) =>
    options.ServicesCertificate is { } file ? FlipHaul.GameServices.Client.ServiceTrust.FromFile(file) : FlipHaul.GameServices.Client.ServiceTrust.System;
