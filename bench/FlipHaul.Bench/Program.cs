using BenchmarkDotNet.Running;

namespace FlipHaul.Bench;

/// <summary>
/// "network [transport|traffic|latency|lobby]..." runs the network scenarios, "drive ..." the
/// scripted driving trial; "empty-window [--fps N] [--frames N]" opens the empty window the game's window
/// figures are measured against, "filled-window --screens S [--frames N]" the same window covering S
/// screens of pixels; anything else goes to BenchmarkDotNet.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["lobby-server"])
        {
            Network.LobbyScenario.Serve();
            return;
        }

        if (args is ["lobby-listeners", var port, var count, var sessions, var changes])
        {
            Network.LobbyListeners.Run(Number(port), Number(count), Number(sessions), Number(changes));
            return;
        }

        if (args is ["lobby-server-shared"])
        {
            Network.SharedLobbyScenario.Serve();
            return;
        }

        if (args is ["lobby-page-listeners", var ports, var listeners, var part, var pageChanges, var left])
        {
            Network.PageListeners.Run(Network.PageListeners.Ports(ports), Number(listeners), Number(part), Number(pageChanges), Number(left));
            return;
        }

        if (args is ["drive", .. var trial])
        {
            Driving.DrivingTrial.Run(trial);
            return;
        }

        if (args is ["replay-check", .. var replayArgs])
        {
            Environment.ExitCode = Driving.ReplayCheckBenchmark.Run(replayArgs);
            return;
        }

        if (args is ["replay-serve", .. var serveArgs])
        {
            Environment.ExitCode = Driving.ReplayServeBenchmark.Run(serveArgs);
            return;
        }

        if (args is ["empty-window", .. var windowArgs])
        {
            Environment.ExitCode = Window.EmptyWindow.Run(windowArgs);
            return;
        }

        if (args is ["filled-window", .. var filledArgs])
        {
            Environment.ExitCode = Window.FilledWindow.Run(filledArgs);
            return;
        }

        if (args is ["network", .. var scenarios])
        {
            Network.NetworkBenchmarks.Run(scenarios);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static int Number(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
}
