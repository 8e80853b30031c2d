/*
 * Runs one network probe inside a headless engine and turns its outcome into the exit code. The
 * parsed options start a ProbeRun component, and the loop steps the engine until that component
 * sets Result or the timeout passes. Exit code 2 means refused arguments and 1 a timeout;
 * otherwise Result itself is returned.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Net.Sessions;
using NetProbe;

var options = ProbeOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"NetProbe: {error}");
    return 2;
}

var host = new HeadlessHost(captureLog: false);
var engine = host.Engine;
engine.Log.AddSink(new ConsoleLogSink());
var probeObject = new GameObject("NetProbe");
engine.DontDestroyOnLoad(probeObject);
probeObject.AddComponent<SessionHandle>();
var probe = probeObject.AddComponent<ProbeRun>();
probe.Begin(options);

// Frames at about 60 per second, each stepped by the real time since the last one.
var clock = Stopwatch.StartNew();
var last = clock.Elapsed;
while (probe.Result is null && clock.Elapsed.TotalSeconds < options.TimeoutSeconds)
{
    var now = clock.Elapsed;
    engine.Step((now - last).TotalSeconds);
    last = now;
    // Counted from the frame's start, so time spent in Step shortens the sleep.
    var next = now + TimeSpan.FromSeconds(HeadlessHost.DefaultFrameSeconds);
    var wait = next - clock.Elapsed;
    if (wait > TimeSpan.Zero)
    {
        Thread.Sleep(wait);
    }
}

var result = probe.Result ?? 1;
if (probe.Result is null)
{
    Console.WriteLine($"NetProbe: FAILED: timed out after {options.TimeoutSeconds} s; {probe.Waiting}");
}

engine.Shutdown();
return result;
