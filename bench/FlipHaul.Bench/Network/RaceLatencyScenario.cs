using System.Diagnostics;
using System.Globalization;
using Engine.Input;
using FlipHaul.Online.Race;

namespace FlipHaul.Bench.Network;

/// <summary>
/// A client's input to what it shows of its own truck, in a two-truck race: the truck stands still,
/// the gas (or reverse, in turns) goes down, and the time runs from the start of the frame whose
/// input poll first carries it to the end of the first frame in which the client's own truck has
/// moved that way, in milliseconds and in frames (1 = shown in the very frame that read the key).
/// The client may reach the host through a relay that holds each datagram for half the round trip.
/// Yardstick of the same run: the host's own truck, which needs no network.
/// </summary>
internal static class RaceLatencyScenario
{
    private const float MovedUnits = 0.005f;
    private const float StillUnitsPerFrame = 0.001f;
    private const int StillFrames = 30;

    public static void Run(TextWriter output, TimeSpan roundTrip, int samples)
    {
        using var session = RaceSession.Start(2, roundTrip > TimeSpan.Zero ? roundTrip : null);
        session.ReadyToTrack();
        session.WaitForStart();
        var client = Measure(session.Clients[0], samples);
        var host = Measure(session.Host, samples);
        var other = MeasureOther(session.Host, session.Clients[0], samples);
        var rtt = roundTrip.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
        output.WriteLine($"own truck, input to visible, {rtt} ms round trip: client {Describe(client)}; "
            + $"yardstick, the host's own truck: {Describe(host)}; client x{RaceScenario.Ratio(Median(client.Select(s => s.Ms)), Median(host.Select(s => s.Ms)))} at the median");
        output.WriteLine($"other truck, input to visible, {rtt} ms round trip: the host's press shown on the client {Describe(other)}; "
            + $"x{RaceScenario.Ratio(Median(other.Select(s => s.Ms)), Median(host.Select(s => s.Ms)))} the host's own at the median");
    }

    /// <summary>The host presses; the client watches its copy of the host's truck. Frames are the client's.</summary>
    private static List<(double Ms, long Frames)> MeasureOther(RaceMachine host, RaceMachine client, int samples)
    {
        var trial = new OtherTrial(samples);
        host.Do(m => m.AfterFrame += trial.PresserFrame);
        client.Do(m => m.AfterFrame += trial.WatcherFrame);
        BenchWorld.Require(trial.Done.Wait(TimeSpan.FromSeconds(30 + (samples * 10))), $"{samples} presses of the host seen on {client.Name} (got {trial.Samples.Count}, {trial.Skipped} skipped)");
        host.Do(m => m.AfterFrame -= trial.PresserFrame);
        client.Do(m => m.AfterFrame -= trial.WatcherFrame);
        return trial.Samples;
    }

    /// <summary>
    /// One machine presses, another watches: the watcher says when the truck has stood still long
    /// enough, the presser presses and notes the start of the frame whose poll carried the key, and
    /// the watcher takes the time once its copy has moved that way; then the presser lets go.
    /// </summary>
    private sealed class OtherTrial(int samples)
    {
        private readonly Lock _gate = new();
        private bool _pressRequested;
        private bool _releaseRequested;
        private Key? _pressed;
        private long _polledAt;
        private bool _forward = true;
        private int _stillFor;
        private float _lastX;
        private float _x0;
        private long _watchFrames;

        public List<(double Ms, long Frames)> Samples { get; } = [];

        public int Skipped { get; private set; }

        public ManualResetEventSlim Done { get; } = new();

        public void PresserFrame(RaceMachine m)
        {
            lock (_gate)
            {
                if (_releaseRequested && _pressed is { } held)
                {
                    m.Input.Release(held);
                    (_pressed, _releaseRequested, _polledAt) = (null, false, 0);
                }
                else if (_pressed is not null && _polledAt == 0)
                {
                    _polledAt = m.FrameStartedAt;
                }
                else if (_pressed is null && _pressRequested)
                {
                    var key = _forward ? Key.Right : Key.Left;
                    _forward = !_forward;
                    m.Input.Press(key);
                    (_pressed, _pressRequested) = (key, false);
                }
            }
        }

        public void WatcherFrame(RaceMachine m)
        {
            if (Done.IsSet || m.Cars.Cars.FirstOrDefault(c => c.Controller!.RoomUser != m.Roster.Local) is not { } car)
            {
                return;
            }

            var x = car.Transform.Position.X;
            lock (_gate)
            {
                if (_pressed is { } key && _polledAt != 0)
                {
                    _watchFrames++;
                    var moved = (x - _x0) * (key == Key.Right ? 1f : -1f);
                    if (moved > MovedUnits || _watchFrames > 600)
                    {
                        if (moved > MovedUnits)
                        {
                            Samples.Add((Stopwatch.GetElapsedTime(_polledAt).TotalMilliseconds, _watchFrames));
                        }
                        else
                        {
                            Skipped++;
                        }

                        (_releaseRequested, _stillFor) = (true, 0);
                        if (Samples.Count >= samples || Skipped > samples)
                        {
                            Done.Set();
                        }
                    }
                }
                else if (_pressed is null && !_pressRequested && !_releaseRequested)
                {
                    _stillFor = MathF.Abs(x - _lastX) < StillUnitsPerFrame ? _stillFor + 1 : 0;
                    if (_stillFor >= StillFrames)
                    {
                        (_pressRequested, _x0, _watchFrames) = (true, x, 0);
                    }
                }
            }

            _lastX = x;
        }
    }

    private static string Describe(List<(double Ms, long Frames)> samples)
    {
        var ms = samples.Select(s => s.Ms).ToList();
        var frames = samples.Select(s => (double)s.Frames).ToList();
        return $"{samples.Count} presses, mean {RaceScenario.Ms(ms.Average(), "F1")} median {RaceScenario.Ms(Median(ms), "F1")} p95 {RaceScenario.Ms(RaceScenario.Percentile(ms, 0.95), "F1")} ms, "
            + $"frames mean {frames.Average().ToString("F1", CultureInfo.InvariantCulture)} median {Median(frames).ToString("F0", CultureInfo.InvariantCulture)} (one frame is the goal: {(Median(frames) - 1).ToString("F0", CultureInfo.InvariantCulture)} frames over it)";
    }

    private static double Median(IEnumerable<double> values) => RaceScenario.Percentile([.. values], 0.5);

    private static List<(double Ms, long Frames)> Measure(RaceMachine machine, int samples)
    {
        var trial = new Trial(samples);
        machine.Do(m => m.AfterFrame += trial.AfterFrame);
        BenchWorld.Require(trial.Done.Wait(TimeSpan.FromSeconds(30 + (samples * 10))), $"{samples} presses measured on {machine.Name} (got {trial.Samples.Count}, {trial.Skipped} skipped)");
        machine.Do(m => m.AfterFrame -= trial.AfterFrame);
        return trial.Samples;
    }

    /// <summary>Runs on the machine's thread after each frame: waits for the truck to stand still, presses, watches it move.</summary>
    private sealed class Trial(int samples)
    {
        private int _stillFor;
        private float _lastX;
        private float _x0;
        private Key? _pressed;
        private long _pollFrame;
        private long _polledAt;
        private long _pressedAt;
        private bool _forward = true;

        public List<(double Ms, long Frames)> Samples { get; } = [];

        public int Skipped { get; private set; }

        public ManualResetEventSlim Done { get; } = new();

        public void AfterFrame(RaceMachine m)
        {
            if (Done.IsSet || m.Roster.Local?.Kart is not { } car)
            {
                return;
            }

            var x = car.Transform.Position.X;
            if (_pressed is { } key)
            {
                Watch(m, key, x);
            }
            else
            {
                _stillFor = MathF.Abs(x - _lastX) < StillUnitsPerFrame ? _stillFor + 1 : 0;
                if (_stillFor >= StillFrames)
                {
                    Press(m, x);
                }
            }

            _lastX = x;
        }

        private void Press(RaceMachine m, float x)
        {
            var key = _forward ? Key.Right : Key.Left;
            _forward = !_forward;
            m.Input.Press(key);
            _pressed = key;
            _pressedAt = m.Frames;
            _pollFrame = 0;
            _x0 = x;
        }

        private void Watch(RaceMachine m, Key key, float x)
        {
            if (_pollFrame == 0)
            {
                // The frame just stepped is the first whose input poll carried the key.
                _pollFrame = m.Frames;
                _polledAt = m.FrameStartedAt;
            }

            var moved = (x - _x0) * (key == Key.Right ? 1f : -1f);
            if (moved > MovedUnits)
            {
                Samples.Add((Stopwatch.GetElapsedTime(_polledAt).TotalMilliseconds, m.Frames - _pollFrame + 1));
                Release(m, key);
            }
            else if (m.Frames - _pressedAt > 600)
            {
                Skipped++;
                Release(m, key);
            }

            if (Samples.Count >= samples || Skipped > samples)
            {
                Done.Set();
            }
        }

        private void Release(RaceMachine m, Key key)
        {
            m.Input.Release(key);
            _pressed = null;
            _stillFor = 0;
        }
    }
}
