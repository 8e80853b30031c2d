/*
 * Drives a two-machine race from the bench thread and gathers measurements through callbacks that
 * run on the machines' own threads. Run hooks the start detection, brings the race to its start,
 * then attaches one recorder for the client's own truck and one for its copy of the host's truck.
 * It holds the gas, taps the flip keys on a timer, detaches the recorders and only then reads and
 * prints them. Work on a machine goes through Do or Ask, which run it between two frames and wait
 * for it.
 */
using System.Globalization;
using Engine.Input;
using FlipHaul.Online.Race;

namespace FlipHaul.Bench.Network;

/// <summary>
/// How far a client's prediction of its own truck strays from the host's word, and what putting it
/// right costs: in a two-truck race through a relay with a round trip and a share of datagrams
/// lost, the client holds the gas and flips now and then while every host state is compared with the
/// prediction of the same input. Reports the position error at each host state, the corrections,
/// the snaps, the replayed steps, and the time the rewinds and replays took per client frame.
/// Fails unless the race ran and the truck drove on both machines.
/// </summary>
internal static class RaceCorrectionScenario
{
    /// <summary>
    /// Each two-second cycle is 1.6 s on the gas alone followed by 0.4 s with a flip key held as
    /// well.
    /// </summary>
    private const double FlipEverySeconds = 2;
    private const double FlipForSeconds = 0.4;

    public static void Run(TextWriter output, TimeSpan roundTrip, double loss, double seconds)
    {
        using var session = RaceSession.Start(2, roundTrip, loss);
        // Both machines' threads write here while the bench thread reads, hence the concurrent
        // dictionary.
        var go = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        foreach (var machine in session.All)
        {
            machine.Do(m => m.AfterFrame += each =>
            {
                if (Track.Current(each.Engine) is { Object.IsValid: true } track && each.Launcher.Runner is { } runner && track.StartRaceTimer.HasExpiredNow(runner))
                {
                    // The condition stays true on later frames, so TryAdd matters: it keeps the
                    // timestamp of the first one.
                    go.TryAdd(each.Name, System.Diagnostics.Stopwatch.GetTimestamp());
                }
            });
        }

        session.ReadyToTrack();
        session.WaitForStart();
        BenchWorld.Require(session.All.All(m => m.WaitFor(_ => go.ContainsKey(m.Name), TimeSpan.FromSeconds(10))), "the start shown on every machine");
        // Positive when the client showed the start later than the host, negative when it was
        // first.
        var goAfterHost = System.Diagnostics.Stopwatch.GetElapsedTime(go[session.Host.Name], go[session.Clients[0].Name]).TotalMilliseconds;
        var client = session.Clients[0];
        var record = new Record();
        var startX = client.Ask(m => Own(m).Transform.Position.X);
        var other = new OtherTruckRecord();
        client.Do(m => m.AfterFrame += other.AfterFrame);
        session.Host.Do(m => m.Input.Press(Key.Right));
        var hostStartX = session.Host.Ask(m => HostCopy(m).Transform.Position.X);
        // One Do covers subscribing, taking the replay baseline and pressing the key, so no frame
        // can fall between them and be half recorded.
        client.Do(m =>
        {
            var prediction = Own(m).Prediction ?? throw new InvalidOperationException("the client's own truck is not predicted");
            prediction.Reconciled += record.Add;
            record.Start(prediction);
            m.AfterFrame += record.AfterFrame;
            m.Input.Press(Key.Right);
        });

        // The division truncates: 7 seconds give 3 cycles, so 6 seconds of driving, and anything
        // under 2 seconds gives none.
        var flips = (int)(seconds / FlipEverySeconds);
        for (var i = 0; i < flips; i++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(FlipEverySeconds - FlipForSeconds));
            var key = i % 2 == 0 ? Key.E : Key.Q;
            client.Do(m => m.Input.Press(key));
            Thread.Sleep(TimeSpan.FromSeconds(FlipForSeconds));
            client.Do(m => m.Input.Release(key));
        }

        // Do returns only after the handlers are removed on the client's thread, so the bench
        // thread can then read both recorders without a lock.
        client.Do(m =>
        {
            m.AfterFrame -= record.AfterFrame;
            m.AfterFrame -= other.AfterFrame;
            Own(m).Prediction!.Reconciled -= record.Add;
            m.Input.Release(Key.Right);
        });
        var moved = client.Ask(m => Own(m).Transform.Position.X) - startX;
        var hostMoved = session.Host.Ask(m => HostCopy(m).Transform.Position.X) - hostStartX;
        // Ten units of travel on both machines and at least one host state are required, so
        // figures from a truck that never drove are not reported.
        BenchWorld.Require(MathF.Abs(moved) > 10f && MathF.Abs(hostMoved) > 10f && record.States > 0, $"the client's truck driving on both machines (moved {moved:F1} there, {hostMoved:F1} on the host, {record.States} host states)");
        output.WriteLine(record.Describe(roundTrip, loss, seconds) + $"; the client showed the start {goAfterHost.ToString("F0", CultureInfo.InvariantCulture)} ms after the host; "
            + other.Describe());
    }

    /// <summary>The host's truck as the client draws it, frame by frame (the host holds the gas too).</summary>
    private sealed class OtherTruckRecord
    {
        private readonly List<double> _steps = [];
        private readonly List<double> _delays = [];
        private float? _lastX;
        private int _offPath;

        public void AfterFrame(RaceMachine m)
        {
            // A frame without the other truck adds nothing, and the last position is kept for when
            // it is found again.
            if (m.Cars.Cars.FirstOrDefault(c => c.Controller!.RoomUser != m.Roster.Local) is not { } car)
            {
                return;
            }

            var x = car.Transform.Position.X;
            // The first frame has no predecessor and only sets the position. A move of
            // JumpDistance or more is left out of the steps, yet still becomes the base for the
            // next one.
            if (_lastX is { } last && MathF.Abs(x - last) < CarController.JumpDistance)
            {
                _steps.Add(x - last);
            }

            _lastX = x;
            _offPath += car.NetworkedBody?.DrawnOffReceivedPath == true ? 1 : 0;
            // A truck without a networked body counts as zero delay, which pulls the mean down.
            _delays.Add(car.NetworkedBody?.DrawDelayTicks ?? 0);
        }

        public string Describe()
        {
            // Standing frames are left out of the median, so it describes a moving truck: steps of
            // 0, 0.2, -0.1 and 0.3 leave 0.1, 0.2 and 0.3, with median 0.2.
            var moving = _steps.Where(s => s != 0).Select(Math.Abs).ToList();
            var median = moving.Count > 0 ? RaceScenario.Percentile(moving, 0.5) : 0;
            // Steps are signed along X and the truck is driven right, so a negative step is one
            // drawn backwards; the minimum is negated to print its size, -0.3 as 0.30.
            return $"the host's truck on the client: {_steps.Count} frames, {_steps.Count(s => s < -0.001)} drawn further back than the frame before (most {F(-_steps.DefaultIfEmpty().Min())} units), "
                + $"{_steps.Count(s => s == 0)} standing, largest step {F(_steps.DefaultIfEmpty().Max())} units against a median of {F(median)}, "
                + $"{_offPath} frames carried on past the newest state or gliding back, draw delay mean {F(_delays.DefaultIfEmpty().Average())} max {F(_delays.DefaultIfEmpty().Max())} ticks";
        }

        private static string F(double value) => value.ToString("F2", CultureInfo.InvariantCulture);
    }

    private static CarController Own(RaceMachine machine) =>
        machine.Roster.Local!.Kart as CarController ?? throw new InvalidOperationException($"{machine.Name} has no truck of its own");

    /// <summary>
    /// With two trucks in the race, the one that does not belong to the host's local player is the
    /// client's.
    /// </summary>
    private static CarController HostCopy(RaceMachine host) =>
        host.Cars.Cars.First(c => c.Controller!.RoomUser != host.Roster.Local).Controller!;

    /// <summary>Filled on the client's thread, read once the run is over.</summary>
    private sealed class Record
    {
        private readonly List<double> _errors = [];
        private readonly List<double> _frameReplayMs = [];
        private readonly List<int> _replayed = [];
        private TruckPredictor? _prediction;
        private double _lastReplaySeconds;
        private int _snaps;
        private int _teleports;

        public int States { get; private set; }

        /// <summary>
        /// Must run before the first AfterFrame, which reads the predictor; taking the current
        /// total as baseline keeps earlier replay time out of the first frame.
        /// </summary>
        public void Start(TruckPredictor prediction)
        {
            _prediction = prediction;
            _lastReplaySeconds = prediction.ReplaySeconds;
        }

        public void Add(PredictionCorrection correction)
        {
            States++;
            // A NaN error would spoil the percentiles and maximum, so that state is counted but
            // gives no error sample.
            if (!float.IsNaN(correction.PositionError))
            {
                _errors.Add(correction.PositionError);
            }

            // Only states that caused a replay are listed, so the list's length is the number of
            // corrections and its mean is per correction.
            if (correction.ReplayedSteps > 0)
            {
                _replayed.Add(correction.ReplayedSteps);
            }

            _snaps += correction.Snapped ? 1 : 0;
            _teleports += correction.Teleported ? 1 : 0;
        }

        public void AfterFrame(RaceMachine m)
        {
            // ReplaySeconds is read as a running total, so the frame's share is the difference:
            // 0.0120 to 0.0135 gives 1.5 ms.
            var total = _prediction!.ReplaySeconds;
            _frameReplayMs.Add((total - _lastReplaySeconds) * 1000);
            _lastReplaySeconds = total;
        }

        public string Describe(TimeSpan roundTrip, double loss, double seconds)
        {
            var steps = _replayed.Sum();
            // Total replay time over total steps: 30 ms for 600 steps is 0.05 ms each, printed as
            // 50.0 us and as 1.000 ms for a 20-step rewind.
            var perStepMs = steps > 0 ? _frameReplayMs.Sum() / steps : 0;
            // Frames without a replay would drag the percentiles towards zero, so they count only
            // in the per-frame mean.
            var worked = _frameReplayMs.Where(ms => ms > 0).ToList();
            return $"own truck prediction, {F(roundTrip.TotalMilliseconds, "F0")} ms round trip, {F(loss * 100, "F0")} % loss, {F(seconds, "F0")} s of gas and flips: "
                + $"{States} host states, error at the held input p50 {F(Percentile(_errors, 0.5), "F3")} p95 {F(Percentile(_errors, 0.95), "F3")} max {F(_errors.DefaultIfEmpty().Max(), "F3")} units; "
                + $"{_replayed.Count} corrections ({F(_replayed.Count * 100.0 / Math.Max(1, States), "F0")} % of states), {_snaps} visible snaps, {_teleports} host teleports; "
                + $"replayed steps per correction mean {F(_replayed.DefaultIfEmpty().Average(), "F1")} max {_replayed.DefaultIfEmpty().Max()}; "
                + $"replay time per client frame mean {F(_frameReplayMs.DefaultIfEmpty().Average(), "F3")} ms, in frames with a replay p50 {F(Percentile(worked, 0.5), "F3")} p95 {F(Percentile(worked, 0.95), "F3")} max {F(worked.DefaultIfEmpty().Max(), "F3")} ms; "
                + $"{F(perStepMs * 1000, "F1")} us a replayed step, so a 20-step rewind {F(perStepMs * 20, "F3")} ms";
        }

        /// <summary>
        /// Returns 0 for an empty list, so a run without corrections still prints a full line.
        /// </summary>
        private static double Percentile(List<double> values, double p) => values.Count == 0 ? 0 : RaceScenario.Percentile(values, p);

        private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
    }
}
