using Engine.Input;

namespace FlipHaul.Tests.Online;

/// <summary>The host's clock as a client estimates it: the start at one moment everywhere, a race clock that runs through a gap.</summary>
public sealed class SynchronisedClockTests
{
    [Fact]
    public void A_client_sees_the_start_in_the_hosts_tick_of_the_start_not_when_that_tick_arrives()
    {
        using var race = new PredictionRace(roundTripMs: 100, started: false);
        var timer = race.Track.StartRaceTimer;
        var (hostRunner, bobRunner) = (race.Host.Launcher.Runner!, race.Bob.Launcher.Runner!);
        int? hostSaw = null, bobSaw = null, bobStateArrived = null;

        // The clock times trips in ticks of each machine's own game clock, which runs in real time in
        // a game; the rig steps faster than that, so the last two seconds are stepped at real speed
        // and the trips timed then are the ones the estimate stands on.
        race.Rig.StepUntil(() => timer.RemainingSeconds(hostRunner) <= 2f, "two seconds left");
        var paced = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        race.Rig.StepUntil(
            () =>
            {
                frames++;
                var due = TimeSpan.FromSeconds(frames / 60.0) - paced.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    Thread.Sleep(due);
                }

                var now = hostRunner.Tick;
                hostSaw ??= timer.HasExpired(hostRunner) ? now : null;
                bobSaw ??= timer.HasExpiredNow(bobRunner) ? now : null;
                bobStateArrived ??= timer.HasExpired(bobRunner) ? now : null;
                return bobStateArrived is not null && hostSaw is not null && bobSaw is not null;
            },
            "the start on both machines");

        Assert.InRange(bobSaw!.Value - hostSaw!.Value, -2, 2);
        // What the client saw before: the host's state of that tick, at least the 50 ms one-way trip
        // (2.5 ticks) later, so always outside the two ticks the estimate is held to above.
        Assert.True(bobStateArrived!.Value - hostSaw.Value >= 3, $"the start's state arrived {bobStateArrived - hostSaw} ticks late");
    }

    [Fact]
    public void Through_a_gap_in_the_hosts_states_the_race_clock_runs_on_and_the_own_truck_keeps_driving()
    {
        using var race = new PredictionRace(roundTripMs: 0);
        var laps = race.Own.LapController!;
        race.Bob.Input.Press(Key.Right);
        race.Rig.StepAll(30);
        var (tick, time, x) = (race.Bob.Launcher.Runner!.Tick, laps.GetTotalRaceTime(), race.OwnBody.Position.X);

        // Only Bob's machine runs: no state of the host comes for a second.
        var times = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            race.Bob.Host.Step();
            times.Add(laps.GetTotalRaceTime());
        }

        // Only the frames already on their way were shown.
        Assert.InRange(race.Bob.Launcher.Runner!.Tick - tick, 0, Net.Sessions.SessionHandle.FrameBuffer + 1);
        Assert.InRange(times[^1] - time, 0.8f, 1.2f);
        Assert.Equal(times.Order(), times);
        Assert.True(race.OwnBody.Position.X > x + 3f, $"the own truck went from {x} to {race.OwnBody.Position.X}");

        race.Rig.StepAll(60);
        Assert.True(laps.GetTotalRaceTime() >= times[^1], "the race clock ran back once the host's states came again");
    }
}
