/*
 * Checks which contact callbacks the 2D physics delivers, to which object and in which step.
 * TriggerScene drops a body with three colliders through a trigger band and puts a ContactLog on
 * the band, on the body and on the body's child. The trigger tests step the headless host,
 * sometimes remove objects on the way, and then compare the logs by kind, collider and step
 * number. The collision test builds its own ground and crate and compares what the two sides were
 * told about the same hit.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class ContactDispatchTests
{
    /// <summary>A falling body of three colliders (one split into several convex parts, one on a child) and a trigger band it drops through.</summary>
    public sealed class TriggerScene
    {
        /// <summary>
        /// The band covers y from -0.5 to 0.5 and the body starts at y = 3. Its lowest point is the
        /// hook's, at 3 - 0.3 = 2.7, so no pair overlaps before the first step and the enters come
        /// from the fall itself.
        /// </summary>
        internal TriggerScene(double frameSeconds = 0.02)
        {
            Host = PhysicsRig.NewHost(frameSeconds);
            var engine = Host.Engine;
            var triggerObject = new GameObject("Band", engine);
            triggerObject.Transform.Position = new Vec2(0f, 0f);
            Trigger = triggerObject.AddComponent<BoxCollider2D>();
            Trigger.Size = new Vec2(10f, 1f);
            Trigger.IsTrigger = true;
            TriggerLog = triggerObject.AddComponent<ContactLog>();

            Body = PhysicsRig.Box(engine, "Faller", new Vec2(0f, 3f), new Vec2(0.5f, 0.5f));
            Box = Body.GetComponent<BoxCollider2D>()!;
            Hook = Body.GameObject.AddComponent<PolygonCollider2D>();
            // The outline is an L whose corner at (0.9, 0) turns inwards, so it cannot be one
            // convex shape. Several parts then touch the band, yet the tests expect them to count
            // as a single collider.
            Hook.Points = [new(0.5f, -0.3f), new(1.2f, -0.3f), new(1.2f, 0.4f), new(0.9f, 0.4f), new(0.9f, 0f), new(0.5f, 0f)];
            var child = new GameObject("Tail", engine);
            child.Transform.SetParent(Body.Transform, worldPositionStays: false);
            child.Transform.LocalPosition = new Vec2(-0.8f, 0f);
            Tail = child.AddComponent<CircleCollider2D>();
            Tail.Radius = 0.2f;
            BodyLog = Body.GameObject.AddComponent<ContactLog>();
            TailLog = child.AddComponent<ContactLog>();
        }

        public Engine.Hosting.HeadlessHost Host { get; }

        public BoxCollider2D Trigger { get; }

        internal ContactLog TriggerLog { get; }

        public Rigidbody2D Body { get; }

        public BoxCollider2D Box { get; }

        public PolygonCollider2D Hook { get; }

        public CircleCollider2D Tail { get; }

        internal ContactLog BodyLog { get; }

        internal ContactLog TailLog { get; }

        public Collider2D[] BodyColliders => [Box, Hook, Tail];
    }

    [Theory]
    [InlineData(0.02)]
    [InlineData(1d / 60d)]
    public void Enter_stay_and_exit_come_once_per_collider_pair(double frameSeconds)
    {
        var scene = new TriggerScene(frameSeconds);
        Assert.True(scene.Hook.PartCount > 1, "the hook outline is concave and should be split");

        // The hook's top, 0.4 above the body's centre, is the last to leave: it clears the band's
        // lower side at -0.5 once the body is below y = -0.9. Two seconds must cover that drop of
        // 3.9, or the exits would be missing.
        scene.Host.StepSeconds(2.0);

        foreach (var collider in scene.BodyColliders)
        {
            Assert.Equal(1, scene.TriggerLog.Count("enter", collider));
            Assert.Equal(1, scene.TriggerLog.Count("exit", collider));
            var stays = scene.TriggerLog.Entries.Where(e => e.Kind == "stay" && ReferenceEquals(e.Other, collider)).Select(e => e.Step).ToList();
            Assert.NotEmpty(stays);
            Assert.Equal(stays.Distinct().Count(), stays.Count);
            var enterStep = scene.TriggerLog.Entries.Single(e => e.Kind == "enter" && ReferenceEquals(e.Other, collider)).Step;
            var exitStep = scene.TriggerLog.Entries.Single(e => e.Kind == "exit" && ReferenceEquals(e.Other, collider)).Step;
            // Stays must fill the steps strictly between enter and exit without a gap. With enter
            // at step 40 and exit at 45 the range starts at 41 and has 4 items, so 41 to 44 are
            // expected and neither end step has a stay of its own.
            Assert.Equal(Enumerable.Range((int)enterStep + 1, (int)(exitStep - enterStep - 1)).Select(i => (long)i), stays);
        }

        // The body's object hears about all three of its colliders (the child's too); the child only about its own.
        Assert.Equal(3, scene.BodyLog.Count("enter", scene.Trigger));
        Assert.Equal(3, scene.BodyLog.Count("exit", scene.Trigger));
        Assert.Equal(1, scene.TailLog.Count("enter", scene.Trigger));
        Assert.Equal(1, scene.TailLog.Count("exit", scene.Trigger));
    }

    /// <summary>
    /// Each action takes away the band and leaves the falling body alive, so the body's log can
    /// still receive the exits.
    /// </summary>
    public static TheoryData<string, Action<TriggerScene>> Removals => new()
    {
        { "trigger collider disabled", s => s.Trigger.Enabled = false },
        { "trigger object deactivated", s => s.Trigger.GameObject.SetActive(false) },
        { "trigger object destroyed", s => s.Host.Engine.Destroy(s.Trigger.GameObject) },
        { "trigger collider destroyed now", s => s.Host.Engine.DestroyImmediate(s.Trigger) },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_an_overlapped_trigger_sends_one_exit_per_pair(string removal, Action<TriggerScene> remove)
    {
        var scene = new TriggerScene();
        scene.Body.GravityScale = 0f;
        // Without gravity the body hangs here with its parts between y = -0.2 and 0.5, inside the
        // band. The overlap can then end only through the removal, not by falling out.
        scene.Body.Position = new Vec2(0f, 0.1f);
        scene.Host.Step(3);
        Assert.Equal(3, scene.BodyLog.Count("enter", scene.Trigger));

        remove(scene);
        scene.Host.Step(5);

        Assert.True(3 == scene.BodyLog.Count("exit", scene.Trigger), removal);
        Assert.Equal(1, scene.TailLog.Count("exit", scene.Trigger));
        // A stay later than the last exit would mean that a pair was still being reported after it
        // had been closed.
        var lastExit = scene.BodyLog.Entries.Last(e => e.Kind == "exit").Step;
        Assert.DoesNotContain(scene.BodyLog.Entries, e => e.Kind == "stay" && e.Step > lastExit);
    }

    [Fact]
    public void Collision_enter_comes_once_to_both_sides_with_points_normal_and_impact_speed()
    {
        var host = PhysicsRig.NewHost();
        var ground = PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-10f, 0f), new Vec2(10f, 0f));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var box = PhysicsRig.Box(host.Engine, "Crate", new Vec2(0f, 2f), new Vec2(1f, 1f));
        var boxLog = box.GameObject.AddComponent<ContactLog>();

        host.StepSeconds(2.0);

        // The crate goes on resting on the ground after landing, so a single entry also shows that
        // a lasting contact does not enter again.
        var hit = Assert.Single(boxLog.Collisions);
        Assert.Same(ground, hit.Collider);
        Assert.Same(box.GetComponent<BoxCollider2D>(), hit.OtherCollider);
        Assert.Equal(2, hit.ContactCount);
        Assert.All(hit.Contacts, c => Assert.InRange(c.Point.Y, -0.05f, 0.05f));
        // The normal points towards the side that receives the callback: up for the crate, down
        // for the ground.
        Assert.Equal(1f, hit.Normal.Y, 3);
        // The crate's lower face falls 1.5 units before it lands. The value is positive although
        // the crate moves down, because it is the other side's velocity as seen from the receiver;
        // the ground therefore sees the opposite sign.
        Assert.True(hit.RelativeVelocity.Y > 4f, $"impact {hit.RelativeVelocity}");
        var seen = Assert.Single(groundLog.Collisions);
        Assert.Same(box.GetComponent<BoxCollider2D>(), seen.Collider);
        Assert.Equal(-1f, seen.Normal.Y, 3);
        Assert.Equal(-hit.RelativeVelocity.Y, seen.RelativeVelocity.Y, 3);
    }

    [Fact]
    public void A_callback_that_destroys_objects_does_not_break_the_other_deliveries()
    {
        var scene = new TriggerScene();
        // The entering collider may be the one on the child, so the callback goes up to the root
        // to destroy the whole faller. The undersides lie just 0.3, 0.25 and 0.2 below the centre,
        // so several enters can be due in the same step when this runs.
        scene.TriggerLog.OnEnter = (log, other) => log.Engine.DestroyImmediate(other.Transform.Root.GameObject);
        scene.Host.StepSeconds(2.0);

        Assert.True(scene.Body.IsDestroyed);
        Assert.Equal(1, scene.TriggerLog.Count("enter"));
        Assert.DoesNotContain(scene.Host.Capture.Entries, e => e.Level == LogLevel.Error);
        // The collider that entered leaves with one exit; the others, destroyed before their turn, never entered.
        Assert.Equal(1, scene.TriggerLog.Count("exit"));
        Assert.Equal(0, scene.TriggerLog.Count("stay"));
    }
}
