using System.Net;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Bench.Network;
using FlipHaul.Online.Race;

namespace FlipHaul.Tests.Online;

/// <summary>
/// The own truck on a client, predicted from its own input and reconciled with the host's state,
/// over loopback with a round trip put between client and host by a relay.
/// </summary>
public sealed class TruckPredictionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void The_own_truck_moves_at_once_on_its_own_machine_and_not_before_the_host_has_the_press(int roundTripMs)
    {
        using var race = new PredictionRace(roundTripMs);
        Assert.NotNull(race.Own.Controller!.Prediction);
        Assert.Null(race.OnHost.Controller!.Prediction);
        var (ownStart, hostStart) = (race.OwnBody.Position.X, race.HostBody.Position.X);

        race.Bob.Input.Press(Key.Right);
        var (pushed, shown) = (0, 0);
        for (var frame = 1; frame <= 30 && shown == 0; frame++)
        {
            race.Bob.Host.Step();
            pushed = pushed == 0 && race.OwnBody.Velocity.X > 0.05f ? frame : pushed;
            shown = race.OwnBody.Position.X >= ownStart + 0.005f ? frame : 0;
        }

        // The body is pushed in the first physics step after the press: the frame after it, or that
        // frame itself when it holds a step. The host's own truck needs 3 to 4 frames to have moved
        // 0.005 (the wheels spin up first); drawn from the host's state, a client's needed 9 to 16.
        Assert.InRange(pushed, 1, 2);
        Assert.InRange(shown, 1, 5);
        if (roundTripMs > 0)
        {
            Assert.Equal(hostStart, race.HostBody.Position.X, 3);
        }

        race.Rig.StepUntil(() => race.HostBody.Position.X > hostStart + 3f, "the host driving the truck from the press");
        Assert.True(race.OwnBody.Position.X > race.HostBody.Position.X - 0.5f, $"the prediction at {race.OwnBody.Position.X} fell behind the host's {race.HostBody.Position.X}");
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(4f, true)]
    public void A_small_correction_is_blended_over_a_few_steps_and_a_large_one_snaps(float push, bool snaps)
    {
        using var race = new PredictionRace(roundTripMs: 0);
        var prediction = race.Prediction;
        var snapsBefore = prediction.Snaps;
        var correctionsBefore = prediction.Corrections;
        var before = race.OwnBody.Position.X;

        // Moved on the host by code, not by a teleport: the client's prediction is simply wrong.
        race.Host.Engine.MakeCurrent();
        race.HostBody.Position += new Vec2(-push, 0f);
        var shown = new List<float> { race.OwnBody.Position.X };
        race.Rig.StepUntil(() => prediction.Corrections > correctionsBefore, "the correction");
        for (var i = 0; i < 40; i++)
        {
            shown.Add(race.OwnBody.Position.X);
            race.Rig.StepAll();
        }

        Assert.Equal(snaps ? 1 : 0, prediction.Snaps - snapsBefore);
        Assert.Equal(before - push, race.OwnBody.Position.X, 1);
        Assert.Equal(Vec2.Zero, prediction.ShownOffset);
        var largestStep = shown.Zip(shown.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        if (snaps)
        {
            Assert.True(largestStep > push * 0.9f, $"snapped in steps of at most {largestStep}");
        }
        else
        {
            Assert.True(largestStep < push * 0.5f, $"a step of {largestStep} in blending a correction of {push}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void Checkpoints_are_the_hosts_a_prediction_past_a_wall_only_the_host_has_counts_none_and_none_twice(int roundTripMs)
    {
        GameObject? wall = null;
        using var race = new PredictionRace(roundTripMs, host => wall = HostOnlyWall(host, x: 15f));
        var hostLaps = race.OnHost.LapController!;
        var ownLaps = race.Own.LapController!;
        var seen = new List<int>();

        race.Bob.Input.Press(Key.Right);
        var (farthestOwn, farthestHost) = (float.MinValue, float.MinValue);
        for (var i = 0; i < 400; i++)
        {
            race.Rig.StepAll();
            farthestOwn = MathF.Max(farthestOwn, race.OwnBody.Position.X);
            farthestHost = MathF.Max(farthestHost, race.HostBody.Position.X);
            seen.Add(hostLaps.CheckpointIndex);
            Assert.InRange(ownLaps.CheckpointIndex, -1, 0);
        }

        // Checkpoint 0 at 10 counted; checkpoint 1 at 20 lies behind the host's wall, though the
        // client's own world has none and its prediction drove on towards it again and again.
        Assert.Equal(0, hostLaps.CheckpointIndex);
        // Without a relay the prediction leads by one to a few steps, as the loopback happens to
        // deliver, so it is measured past the farthest the host's truck came, not by a lead.
        var pastTheWall = farthestOwn - farthestHost;
        Assert.True(pastTheWall > TruckPredictor.PositionTolerance, $"the prediction never ran past the host's wall: {pastTheWall} beyond the host's {farthestHost}");
        Assert.True(race.Prediction.Corrections > 0);
        Assert.InRange(race.OwnBody.Position.X, 5f, 18f);

        race.Host.Engine.MakeCurrent();
        race.Host.Engine.DestroyImmediate(wall!);
        race.Rig.StepUntil(() => { seen.Add(hostLaps.CheckpointIndex); return hostLaps.Lap == 2 && ownLaps.Lap == 2; }, "the lap completed on both machines", maxFrames: 4000);
        race.Rig.StepAll(20);

        Assert.Equal([-1, 0, 1, 2, -1], seen.Where((c, i) => i == 0 || c != seen[i - 1]).ToArray());
        Assert.Equal(2, hostLaps.Lap);
        Assert.NotEqual(0, hostLaps.LapTicks[0]);
        Assert.Equal(0, hostLaps.LapTicks[1]);
        Assert.Equal(hostLaps.LapTicks[0], ownLaps.LapTicks[0]);
    }

    internal static GameObject HostOnlyWall(OnlinePeer host, float x)
    {
        var wall = new GameObject("Wall", host.Engine);
        wall.Transform.Position = new Vec3(x, 2f, 0f);
        wall.AddComponent<BoxCollider2D>().Size = new Vec2(1f, 4f);
        return wall;
    }
}
