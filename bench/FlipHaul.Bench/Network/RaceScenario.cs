using System.Diagnostics;
using System.Globalization;
using Engine.Input;
using FlipHaul.Identity;
using FlipHaul.Online.Race;

namespace FlipHaul.Bench.Network;

/// <summary>
/// A real online race of N trucks on loopback, every player holding the gas: the time from the last
/// ready mark to the track on every machine, each client's traffic down and up during the race, and
/// the host's work per frame. Yardsticks of the same run: the track loaded by a machine on its own,
/// N bare networked bodies moving on the same harness, and the same host's frames in the lobby room.
/// Fails unless every truck is spawned everywhere, moves, and counts checkpoints on the lap.
/// </summary>
internal static class RaceScenario
{
    public static void Run(TextWriter output, int players, double seconds)
    {
        var alone = LoadTrackAlone();
        var (yardDown, yardUp) = TrafficScenario.Measure(players, seconds, out _);
        using var session = RaceSession.Start(players);
        var lobbyWork = Work(session.Host, 3);
        var readyToTrack = session.ReadyToTrack();
        foreach (var machine in session.All)
        {
            machine.Do(m => m.Input.Press(Key.Right));
        }

        session.WaitForStart();
        var spawnX = session.Host.Ask(m => m.Cars.Cars.Select(c => c.Transform.Position.X).ToList());
        Thread.Sleep(1000);
        var before = Bytes(session);
        var bitsBefore = StateBits(session);
        var watch = Stopwatch.StartNew();
        session.Host.StartRecording();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var raceWork = session.Host.StopRecording();
        var after = Bytes(session);
        var bitsAfter = StateBits(session);
        var elapsed = watch.Elapsed.TotalSeconds;
        var progress = CheckRaceRuns(session, spawnX);
        var down = before.Zip(after, (b, a) => (a.Down - b.Down) / elapsed).ToList();
        var up = before.Zip(after, (b, a) => (a.Up - b.Up) / elapsed).ToList();

        output.WriteLine($"race, {players} trucks: {progress}");
        output.WriteLine($"race, {players} trucks: last ready to the track with every truck on every machine {Ms(readyToTrack.TotalMilliseconds)} ms "
            + $"(yardstick, the track loaded alone: {Ms(alone.TotalMilliseconds)} ms; x{Ratio(readyToTrack.TotalMilliseconds, alone.TotalMilliseconds)})");
        output.WriteLine($"race, {players} trucks, {elapsed:F1} s: per client down mean {TrafficScenario.Kbit(down.Average())} max {TrafficScenario.Kbit(down.Max())} kbit/s, "
            + $"up mean {TrafficScenario.Kbit(up.Average())} max {TrafficScenario.Kbit(up.Max())} kbit/s "
            + $"(yardstick, {players} bare moving bodies: down {TrafficScenario.Kbit(yardDown.Average())}, up {TrafficScenario.Kbit(yardUp.Average())} kbit/s; "
            + $"x{Ratio(down.Average(), yardDown.Average())} down, x{Ratio(up.Average(), yardUp.Average())} up; UDP payload, IP and UDP headers not counted)");
        // The yardstick of the states: the bits of the states the host sent, quantised, bit-packed
        // and coded against each client's acknowledged tick, per client: the bodies and the words
        // sent every tick (the trucks' speeds). Down and up are also put beside their goals.
        var perClient = 8.0 * elapsed * (players - 1);
        var bodies = (bitsAfter.Bodies - bitsBefore.Bodies) / perClient;
        var words = (bitsAfter.Words - bitsBefore.Words) / perClient;
        var whole = (bitsAfter.Whole - bitsBefore.Whole) / perClient;
        var packed = bodies + words;
        BenchWorld.Require(bodies > 0, "body states sent during the race");
        output.WriteLine($"race, {players} trucks: bit-packed states sent per client {TrafficScenario.Kbit(packed)} kbit/s: bodies {TrafficScenario.Kbit(bodies)} "
            + $"({TrafficScenario.Kbit(whole)} whole, with no baseline), every-tick words {TrafficScenario.Kbit(words)}; down x{Ratio(down.Average(), packed)} that bound "
            + $"(x{Ratio(down.Average(), bodies)} the bodies alone), up {TrafficScenario.Kbit(up.Average())} kbit/s against the goal of 8; "
            + $"{bodies * 8 / 50 / players:F1} body bits and {words * 8 / 50 / players:F1} word bits per truck per tick (whole {whole * 8 / 50 / players:F1})");
        output.WriteLine($"race, {players} trucks: host work per frame {Summary(raceWork)} over {raceWork.Count} frames "
            + $"(yardstick, the same host in the lobby room: {Summary(lobbyWork)}; x{Ratio(Percentile(raceWork, 0.5), Percentile(lobbyWork, 0.5))} at the median)");
    }

    /// <summary>
    /// The time a machine without a session takes from asking for the track to its track being
    /// there; the second of two loads, as the race's load comes after the code has run once.
    /// </summary>
    private static TimeSpan LoadTrackAlone()
    {
        LoadTrackOnce();
        return LoadTrackOnce();
    }

    private static TimeSpan LoadTrackOnce()
    {
        using var solo = RaceMachine.Solo("Solo");
        var asked = solo.Ask(m =>
        {
            m.Engine.Scenes.LoadSceneAsync(BuildIndices.FirstTrack);
            return Stopwatch.GetTimestamp();
        });
        BenchWorld.Require(solo.WaitFor(m => m.Engine.FindFirst<Track>() is not null, TimeSpan.FromSeconds(60)), "the track loaded alone");
        var loaded = solo.Ask(_ => Stopwatch.GetTimestamp());
        return Stopwatch.GetElapsedTime(asked, loaded);
    }

    private static List<double> Work(RaceMachine machine, double seconds)
    {
        machine.StartRecording();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return machine.StopRecording();
    }

    private static (long Bodies, long Words, long Whole) StateBits(RaceSession session) =>
        session.Host.Ask(m => (m.Launcher.Runner!.BodyStateBitsSent, m.Launcher.Runner!.WordStateBitsSent, m.Launcher.Runner!.BodyStateWholeBits));

    private static List<(long Down, long Up)> Bytes(RaceSession session) =>
        [.. session.Clients.Select(c => c.Ask(m => (m.Launcher.Runner!.BytesReceived, m.Launcher.Runner!.BytesSent)))];

    /// <summary>Every machine sees every truck, every truck has moved on every machine, and the host counted checkpoints for each.</summary>
    private static string CheckRaceRuns(RaceSession session, List<float> spawnX)
    {
        var players = session.Players;
        var laps = session.Host.Ask(m => m.Cars.Cars.Select(c => (c.LapController!.Lap, c.LapController.CheckpointIndex, c.Transform.Position.X)).ToList());
        BenchWorld.Require(laps.Count == players, $"{players} trucks on the host (there are {laps.Count})");
        BenchWorld.Require(
            laps.All(l => l.Lap > 1 || l.CheckpointIndex >= 0),
            $"every truck past a checkpoint on the host: laps and checkpoints {string.Join(", ", laps.Select(l => $"{l.Lap}/{l.CheckpointIndex} at x {l.X:F0}"))} (spawned at {string.Join(", ", spawnX.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))})");
        foreach (var client in session.Clients)
        {
            var seen = client.Ask(m => m.Cars.Cars.Select(c => (c.Transform.Position.X, c.Controller!.CanDrive)).ToList());
            BenchWorld.Require(seen.Count == players && seen.All(s => s.CanDrive && MathF.Abs(s.X - 11f) > 20f), $"{client.Name} seeing every truck racing ({string.Join(", ", seen.Select(s => s.X.ToString("F0", CultureInfo.InvariantCulture)))})");
        }

        var past = laps.Sum(l => (l.Lap - 1) * 3 + l.CheckpointIndex + 1);
        return $"checks passed: {players} trucks on every machine, all racing; {past} checkpoint passes counted on the host, laps {string.Join("/", laps.Select(l => l.Lap))}";
    }

    public static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
    }

    private static string Summary(List<double> ms) =>
        $"mean {Ms(ms.Average(), "F2")} p50 {Ms(Percentile(ms, 0.5), "F2")} p95 {Ms(Percentile(ms, 0.95), "F2")} max {Ms(ms.Max(), "F2")} ms";

    public static string Ms(double ms, string format = "F0") => ms.ToString(format, CultureInfo.InvariantCulture);

    public static string Ratio(double value, double yardstick) => (value / yardstick).ToString("F2", CultureInfo.InvariantCulture);
}
