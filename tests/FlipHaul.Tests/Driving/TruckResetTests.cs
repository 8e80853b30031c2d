/*
 * Drives a physics truck over simple ground, puts it in trouble by moving its bodies directly, and
 * checks when a reset is offered and where it lands. Many tests start from Driven, which leaves
 * safe places behind the truck; TurnOver then flips it and 2.5 simulated seconds bring up the
 * offer. The reset is taken through input or by calling ResetToSafePlace, and the landing is
 * compared with positions read beforehand.
 */
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Driving;
using FlipHaul.Identity;
using FlipHaul.Tests.Stage;

namespace FlipHaul.Tests.Driving;

/// <summary>A truck on its roof or stuck is offered a reset back to a recent safe place, which counts a wreck.</summary>
public sealed class TruckResetTests
{
    /// <summary>Flat ground, a wall at <paramref name="wall"/> and a truck that has driven a few seconds, so it has safe places behind it.</summary>
    private static (DrivingRig Rig, CarControllerSolo Truck, TruckReset Reset) Driven(float seconds = 1.5f, float wall = 60f)
    {
        var rig = new DrivingRig();
        // The ground is flat at height 0 up to the wall, which rises 8 straight up at its end.
        rig.Ground(new Vec2(-50f, 0f), new Vec2(wall, 0f), new Vec2(wall, 8f));
        var truck = rig.SpawnTruck(new Vec2(0f, 0.9f));
        // Let the truck settle on its wheels before the gas goes on.
        rig.Run(0.5);
        rig.Input.Press(Key.Right);
        rig.Run(seconds);
        rig.Input.Release(Key.Right);
        return (rig, truck, truck.GetComponent<TruckReset>()!);
    }

    /// <summary>
    /// Turns the truck over by half a turn and lifts it 1.5 to make room for the roof. Both
    /// velocities are cleared so that the earlier drive does not carry it on.
    /// </summary>
    private static void TurnOver(Engine.Physics.Rigidbody2D body)
    {
        body.Rotation += 180f;
        body.Position += new Vec2(0f, 1.5f);
        body.Velocity = Vec2.Zero;
        body.AngularVelocity = 0f;
    }

    /// <summary>
    /// The names are also the keys the test branches on. A name that matches neither the roof nor
    /// the missing ground runs as the wall case, so a new trouble needs its own branch.
    /// </summary>
    public static TheoryData<string> Troubles() => ["on its roof", "against a wall with the gas held", "off the end of the ground"];

    [Theory]
    [MemberData(nameof(Troubles))]
    public void A_truck_in_trouble_is_offered_a_reset_within_two_and_a_half_seconds_and_not_before_two(string trouble)
    {
        // The near wall at 9 also serves the case without ground: the truck stays left of it, so a
        // shift of -60 puts it below x = -51, past the ground's end at -50.
        var wall = trouble == "on its roof" ? 60f : 9f;
        var (rig, truck, reset) = Driven(1f, wall);
        if (trouble == "on its roof")
        {
            TurnOver(rig.Body);
        }
        else if (trouble == "off the end of the ground")
        {
            // Shift all of the truck's bodies by the same amount so that its parts keep their
            // places relative to one another.
            foreach (var body in truck.GameObject.GetComponentsInChildren<Engine.Physics.Rigidbody2D>())
            {
                body.Position += new Vec2(-60f, 0f);
            }
        }
        else
        {
            rig.Input.Press(Key.Right);
            // Wait until the truck is up against the wall and nearly still, so that the stuck time
            // is measured from here and not from the drive towards it.
            Assert.True(rig.Host.StepUntil(() => rig.Body.Position.X > wall - 3f && MathF.Abs(rig.Body.Velocity.X) < 0.3f, maxFrames: 500), $"the truck never reached the wall: x = {rig.Body.Position.X}");
        }

        // The checks at 1.8 s and at 1.8 + 0.7 = 2.5 s bracket the moment of the offer. The last
        // assertion shows that an offer alone counts no wreck.
        rig.Run(1.8);
        Assert.False(reset.ResetOffered);
        rig.Run(0.7);
        Assert.True(reset.ResetOffered, $"{trouble}: upside down {reset.UpsideDownSeconds:0.00} s, stuck {reset.StuckSeconds:0.00} s, tilt {TruckReset.Tilt(rig.Body.Rotation):0}");
        Assert.Equal(0, truck.wreckingTemp);
    }

    /// <summary>
    /// The first case turns over near its safe place. The others are carried 70 further on, over
    /// flat ground or up a 1-in-5 slope.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(70f, 0f)]
    [InlineData(70f, 0.2f)]
    public void A_reset_after_a_long_stretch_with_no_safe_place_goes_to_the_ground_just_behind_not_far_back(float carriedOn, float slope)
    {
        var rig = new DrivingRig();
        rig.Ground(new Vec2(-50f, 0f), new Vec2(40f, 0f), new Vec2(200f, 160f * slope), new Vec2(200f, 190f));
        var truck = rig.SpawnTruck(new Vec2(0f, 0.9f));
        var reset = truck.GetComponent<TruckReset>()!;
        rig.Run(0.5);
        rig.Input.Press(Key.Right);
        rig.Run(1.5);
        rig.Input.Release(Key.Right);
        var lastSafe = reset.places.Newest!.Value.Position.X;

        // Jumps and steep ground keep no place: the truck lands on its roof far beyond the last one.
        foreach (var body in truck.GameObject.GetComponentsInChildren<Engine.Physics.Rigidbody2D>())
        {
            // The lift comes to carriedOn * slope, so 70 * 0.2 = 14. The slope starts at x = 40,
            // so a truck moved from x0 has ground of height (x0 + 30) * 0.2 below it, which is no
            // more than 14 while x0 is at most 40.
            body.Position += new Vec2(carriedOn, (40f + carriedOn - 40f) * (carriedOn > 0f ? slope : 0f));
        }

        TurnOver(rig.Body);
        var overAt = rig.Body.Position.X;
        // Swap in a ring that holds just the one old place, so that places recorded later cannot
        // decide the result.
        reset.places = new FlipHaul.Truck.SafePlaceRing();
        reset.places.Record(new FlipHaul.Truck.SafePlace(new Vec2(lastSafe, 0.9f), 0f, 0f));
        rig.Run(2.5);
        Assert.True(reset.ResetToSafePlace());
        rig.Run(1.0);

        // After the long jump the reset may go back no more than farthestBack from where the truck
        // turned over; without a jump it may go to 1 behind the safe place. In both cases it must
        // not end up ahead of overAt.
        var expectedFrom = carriedOn > 0f ? overAt - reset.farthestBack : lastSafe - 1f;
        Assert.InRange(rig.Body.Position.X, expectedFrom, overAt);
        Assert.InRange(TruckReset.Tilt(rig.Body.Rotation), -30f, 30f);
        Assert.True(MathF.Abs(rig.Body.Velocity.Y) < 2f, $"the truck was dropped: {rig.Body.Velocity}");
    }

    [Fact]
    public void The_reset_puts_the_truck_upright_at_rest_on_the_ground_behind_its_last_safe_place_and_counts_a_wreck()
    {
        var (rig, truck, reset) = Driven();
        // Read the place and the flip counts before turning the truck over: neither the turn by
        // hand nor the reset may count as a flip.
        var lastSafe = reset.places.Newest!.Value.Position;
        var flips = (truck.backFlipTemp, truck.frontFlipTemp);
        TurnOver(rig.Body);
        rig.Run(2.5);

        rig.Input.Tap(Key.R);
        rig.Host.Step(2);

        Assert.Equal(1, truck.wreckingTemp);
        Assert.Equal(1, reset.Resets);
        Assert.False(reset.ResetOffered);
        // The landing spot is about 3 behind the newest safe place, with 0.5 of leeway on both
        // sides.
        Assert.InRange(rig.Body.Position.X, lastSafe.X - 3.5f, lastSafe.X - 2.5f);
        Assert.InRange(MathF.Abs(rig.Body.Velocity.Y), 0f, 1f);
        rig.Run(1.0);
        Assert.InRange(TruckReset.Tilt(rig.Body.Rotation), -3f, 3f);
        Assert.True(reset.StandsSafely, "both wheels on the ground and upright after the reset");
        Assert.InRange(rig.Body.Velocity.Length, 0f, 0.2f);
        Assert.Equal(flips, (truck.backFlipTemp, truck.frontFlipTemp));
    }

    [Fact]
    public void A_second_reset_from_the_same_trouble_goes_further_back()
    {
        // Three seconds of driving, twice the default, leave a longer track for two resets in a
        // row.
        var (rig, _, reset) = Driven(3f);
        var xs = new List<float>();
        for (var i = 0; i < 2; i++)
        {
            TurnOver(rig.Body);
            rig.Run(2.5);
            Assert.True(reset.ResetToSafePlace());
            xs.Add(rig.Body.Position.X);
        }

        Assert.True(xs[1] < xs[0] - 2f, $"resets at {xs[0]:0.0} then {xs[1]:0.0}");
    }

    [Fact]
    public void R_does_nothing_while_no_reset_is_offered()
    {
        var (rig, truck, reset) = Driven();
        // Standing still for 4 s is longer than a stuck truck needs for an offer, but with no gas
        // held it is not trouble.
        rig.Run(4.0);
        var before = rig.Body.Position;
        rig.Input.Tap(Key.R);
        rig.Host.Step(2);

        Assert.False(reset.ResetOffered);
        Assert.Equal(0, truck.wreckingTemp);
        Assert.True(Vec2.Distance(before, rig.Body.Position) < 1f);
    }

    [Fact]
    public void While_paused_R_leaves_an_offered_reset_for_later()
    {
        var (rig, truck, reset) = Driven();
        TurnOver(rig.Body);
        rig.Run(2.5);

        // With the time scale at 0 the tap is ignored, and it is not saved up either: after
        // resuming, a new tap brings the count to exactly 1.
        rig.Engine.Time.TimeScale = 0f;
        rig.Input.Tap(Key.R);
        rig.Host.Step(2);
        Assert.Equal(0, truck.wreckingTemp);

        rig.Engine.Time.TimeScale = 1f;
        rig.Input.Tap(Key.R);
        rig.Host.Step(2);
        Assert.Equal(1, truck.wreckingTemp);
    }

    [Fact]
    public void A_flip_through_the_air_is_not_offered_a_reset()
    {
        var (rig, _, reset) = Driven();
        rig.Body.Position += new Vec2(0f, 40f);
        rig.Body.AngularVelocity = 360f;
        var offered = false;
        // The condition reads the offer frame by frame and stops at the first one, or once the
        // body is below 3, so that trouble after the landing is not measured.
        rig.Host.StepUntil(() => (offered |= reset.ResetOffered) || rig.Body.Position.Y < 3f, maxFrames: 200);

        Assert.False(offered);
    }

    [Fact]
    public void A_reset_never_lands_the_truck_beside_a_trap()
    {
        var (rig, _, reset) = Driven(2f);
        // The trap sits 3 behind the newest safe place, where a reset would otherwise put the
        // truck, and its centre is 2 below the ground line. The clearance is checked along x.
        var trapX = reset.places.Newest!.Value.Position.X - 3f;
        var trap = new Engine.Core.GameObject("Trap", rig.Engine) { Tag = Tags.Trap };
        trap.Transform.Position = new Vec3(trapX, -2f, 0f);
        trap.AddComponent<Engine.Physics.BoxCollider2D>().IsTrigger = true;
        TurnOver(rig.Body);
        rig.Run(2.5);

        Assert.True(reset.ResetToSafePlace());
        Assert.True(MathF.Abs(rig.Body.Position.X - trapX) >= reset.trapClearance, $"reset at {rig.Body.Position.X:0.0}, trap at {trapX:0.0}");
    }

    [Theory]
    [InlineData("R")]
    [InlineData("gamepad Y")]
    [InlineData("Reset button")]
    public void On_the_stage_the_offer_shows_its_hint_and_button_and_every_way_of_taking_it_works(string how)
    {
        using var stage = new StageFixture();
        var rig = stage.Rig;
        var controls = stage.Truck.Hud!;
        rig.Input.ConnectGamepad();
        rig.Input.Press(Key.Right);
        rig.Run(1.5);
        rig.Input.Release(Key.Right);
        Assert.False(controls.ResetPrompt!.ActiveInHierarchy);
        TurnOver(stage.Truck.Body!);
        rig.Run(2.5);

        Assert.True(controls.ResetPrompt.ActiveInHierarchy);
        Assert.Equal(CarInputSolo.ResetHintText, controls.ResetPrompt.GetComponentInChildren<Label>()!.Text);
        // The button's centre is looked up only now, while the prompt is showing. The last arm
        // handles the "Reset button" case.
        _ = how switch
        {
            "R" => rig.Input.Tap(Key.R),
            "gamepad Y" => rig.Input.TapButton(GamepadButton.Y),
            _ => rig.Input.Click(UISystem.Of(rig.Engine).ScreenCenterOf(controls.BtnReset!)),
        };
        rig.Host.Step(3);

        Assert.Equal(1, stage.Truck.wreckingTemp);
        Assert.Equal("WRECKING +", stage.Hud.StuntType!.Text);
        Assert.True(stage.Hud.AwardShown);
        Assert.False(controls.ResetPrompt.ActiveInHierarchy);
    }
}
