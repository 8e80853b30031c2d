/*
 * Drives a truck into crates and checks the wreck count and the award on the HUD. Two tests use
 * Course, a flat strip with one crate, and differ in how the truck is moved: by the gas key or by
 * a velocity set by hand. The third loads the real summer stage through the game's own scenes.
 * Each one also checks where the crate or truck ended up, so a result cannot come from a truck
 * that never arrived.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using FlipHaul.Driving;
using FlipHaul.Scenes;
using FlipHaul.Stage;
using FlipHaul.Tests.Driving;

namespace FlipHaul.Tests.Stage;

/// <summary>Hitting an obstacle counts a wreck and shows its award; touching one gently does not.</summary>
public sealed class WreckOnImpactTests
{
    private sealed class Course
    {
        /// <summary>
        /// Rig is ready here because property initialisers run before the constructor body. The
        /// truck starts 1.2 above the ground, and the run at the end lets it settle before a test
        /// begins.
        /// </summary>
        public Course(float crateX)
        {
            Rig.Ground(new Vec2(-20f, 0f), new Vec2(300f, 0f));
            Hud = UIScriptSolo.Create(Rig.Engine);
            Truck = Rig.SpawnTruck(new Vec2(0f, 1.2f));
            Crate = StageProps.Crate(Rig.Engine, new Vec2(crateX, 0f));
            Rig.Run(1);
        }

        public DrivingRig Rig { get; } = new();

        public UIScriptSolo Hud { get; }

        public CarControllerSolo Truck { get; }

        public GameObject Crate { get; }
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(9f)]
    [InlineData(20f)]
    public void Driving_into_a_crate_at_full_gas_counts_one_wreck_and_shows_its_award(float crateX)
    {
        var course = new Course(crateX);
        var awards = new List<string>();

        course.Rig.Input.Press(Key.Right);
        // The loop goes on after the first hit, so a second wreck counted from the same crate
        // would show in the total.
        for (var frame = 0; frame < 250; frame++)
        {
            course.Rig.Host.Step();
            // An award stays up for more than one frame, so each text is kept once. StuntType is
            // read only after AwardShown is true.
            if (course.Hud.AwardShown && !awards.Contains(course.Hud.StuntType!.Text))
            {
                awards.Add(course.Hud.StuntType.Text);
            }
        }

        // Only a push moves the crate, so more than 2 units of travel proves that the truck hit
        // it.
        Assert.True(course.Crate.Transform.Position.X > crateX + 2f, "the truck never reached the crate");
        Assert.Equal(1, course.Truck.wreckingTemp);
        Assert.Contains("WRECKING +", awards);
    }

    [Fact]
    public void Rolling_into_a_crate_at_walking_pace_is_no_wreck()
    {
        var course = new Course(6f);
        var body = course.Truck.Body!;

        for (var frame = 0; frame < 300; frame++)
        {
            // The horizontal speed is set again before each step, so neither friction nor the
            // crate can slow the truck. The vertical part is kept to leave gravity and the
            // suspension working.
            body.Velocity = new Vec2(1.5f, body.Velocity.Y);
            course.Rig.Host.Step();
        }

        Assert.True(course.Crate.Transform.Position.X > 6.5f, "the truck never pushed the crate");
        Assert.Equal(0, course.Truck.wreckingTemp);
        Assert.False(course.Hud.AwardShown);
    }

    [Fact]
    public void On_a_real_stage_the_first_crate_waits_on_its_ground_until_the_truck_hits_it_and_counts_a_wreck()
    {
        var host = new HeadlessHost();
        var input = new ScriptedInputSource();
        host.Engine.AddSubsystem(new InputSystem(input));
        GameScenes.Register(host.Engine);
        var load = host.Engine.Scenes.LoadSceneAsync(StageSceneInfo.SceneName(FlipHaul.Content.StageTheme.Summer))!;
        Assert.True(host.StepUntil(() => load.IsDone, maxFrames: 600));
        var truck = host.Engine.FindFirst<CarControllerSolo>()!;
        var hud = host.Engine.FindFirst<UIScriptSolo>()!;
        // The crate with the smallest x is the first one a truck driving right comes to.
        var crate = host.Engine.FindAll<WreckOnImpact>().MinBy(w => w.Transform.Position.X)!;
        var crateX = crate.Transform.Position.X;
        string? award = null;

        // Far from the camera the ground under the crate is switched off, colliders and all.
        input.Press(Key.Right);
        Assert.True(host.StepUntil(() =>
        {
            // The condition also records: ??= keeps the score of the first wreck award and ignores
            // later ones. Reading it after the drive would be too late, as the award may be gone
            // by then.
            award ??= hud.AwardShown && hud.StuntType!.Text == "WRECKING +" ? hud.StuntScore!.Text : null;
            return truck.Body!.Position.X > crateX + 15f;
        }, maxFrames: 50 * 40), $"the truck stopped at {truck.Body!.Position}");

        // A crate that had lost its ground before the truck came would be far below this height.
        Assert.True(crate.Transform.Position.Y > -2f, $"the crate fell through the ground to {crate.Transform.Position}");
        Assert.True(crate.wrecked, "hitting the crate counted no wreck");
        Assert.Equal("1", award);
    }
}
