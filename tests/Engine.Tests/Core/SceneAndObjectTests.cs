/*
 * Checks how scenes, game objects, transforms and templates behave together in an engine without a
 * display. Most tests build their own HeadlessHost, make objects in its engine and call host.Step
 * where a result is due at a frame, since scene loads and ordinary destruction wait for one.
 * Holder and Nester are components whose fields show what cloning copies, redirects or leaves
 * alone. Destroyed objects are compared with == null, because a reference to one is not itself
 * null. Positions go through AssertClose, which allows for rounding.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Core;

public class SceneAndObjectTests
{
    /// <summary>
    /// Has a field for each case a clone must handle: an object, a component and a transform inside
    /// the template, a list of transforms, an array of plain values, and an object outside the
    /// template that must stay shared.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Partner;
        public Holder? Sibling;
        public Transform? Child;
        public List<Transform> Children = [];
        public int[] Numbers = [1, 2, 3];
        public GameObject? Outside;
    }

    [Fact]
    public void An_engine_built_on_a_thread_that_ran_another_becomes_current_and_takes_new_objects()
    {
        // The first engine is stepped so that it has really run on this thread; building the
        // second must still take over as GameEngine.Current.
        var earlier = new GameEngine();
        earlier.Step(0.02);

        var later = new GameEngine();
        // No engine is passed, so the object joins whichever engine is current, here the later
        // one.
        var obj = new GameObject("Made without an engine");

        Assert.Same(later, GameEngine.Current);
        Assert.Same(later, obj.Engine);
        Assert.Null(earlier.Find("Made without an engine"));
    }

    [Fact]
    public void Registering_a_taken_build_index_names_both_scenes()
    {
        var engine = new HeadlessHost().Engine;
        engine.Scenes.Register(92, "Engine Demo", (_, _) => { });

        var error = Assert.Throws<ArgumentException>(() => engine.Scenes.Register(92, "Stage Editor", (_, _) => { }));

        Assert.Contains("'Engine Demo'", error.Message);
        Assert.Contains("'Stage Editor'", error.Message);
        // Single would throw had the refused scene been added beside the first, so this also
        // proves that a failed Register leaves the list as it was.
        Assert.Equal("Engine Demo", engine.Scenes.RegisteredScenes.Single(s => s.BuildIndex == 92).Name);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_loaded_one_and_keeps_objects_marked_to_survive()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Scenes.Register(0, "Launch", (e, s) => _ = new GameObject("Launch Object", e));
        engine.Scenes.Register(6, "Menu", Progressive);
        // An iterator build is spread over frames: the first step runs to the yield and reports
        // 0.5 as progress, and the next runs the rest. The Launch scene uses a plain callback and
        // is finished in one step.
        static IEnumerable<float> Progressive(GameEngine e, Scene scene)
        {
            _ = new GameObject("Menu Before Yield", e);
            yield return 0.5f;
            _ = new GameObject("Menu After Yield", e);
        }

        engine.Scenes.LoadSceneAsync(0);
        // Asking for a load only queues it, so nothing is being built until the host steps.
        Assert.False(engine.Scenes.IsBuilding);
        host.Step();
        Assert.False(engine.Scenes.IsBuilding);
        var kept = new GameObject("Keeper", engine);
        engine.DontDestroyOnLoad(kept);
        // Held across the load on purpose, so that the end of the test can ask whether the old
        // scene's object was destroyed.
        var launchObject = engine.Find("Launch Object");

        var op = engine.Scenes.LoadSceneAsync("Menu")!;
        Assert.False(engine.Scenes.IsBuilding);
        host.Step();
        Assert.False(op.IsDone);
        Assert.Equal(0.5f, op.Progress);
        Assert.True(engine.Scenes.IsBuilding);
        host.Step();
        Assert.False(engine.Scenes.IsBuilding);

        Assert.True(op.IsDone);
        Assert.Equal(("Menu", 6), (engine.Scenes.ActiveSceneName, engine.Scenes.ActiveSceneIndex));
        // The variable still refers to an object, so Assert.Null would fail here; the engine's own
        // == reports a destroyed object as null.
        Assert.True(launchObject == null);
        Assert.NotNull(engine.Find("Menu After Yield"));
        Assert.False(kept.IsDestroyed);
        Assert.Same(engine.Scenes.PersistentScene, kept.Scene);
    }

    [Fact]
    public void Loading_an_unregistered_scene_logs_an_error_and_changes_nothing()
    {
        var host = new HeadlessHost();
        Assert.Null(host.Engine.Scenes.LoadSceneAsync(42));
        Assert.Null(host.Engine.Scenes.LoadSceneAsync("Nowhere"));
        Assert.Equal(2, host.Capture.Messages(Engine.Logging.LogLevel.Error).Count());
        // With no scene loaded the active index is -1, and two refused loads, one by index and one
        // by name, must leave it there.
        Assert.Equal(-1, host.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_after_a_delay_or_at_once()
    {
        var host = new HeadlessHost(0.1);
        var engine = host.Engine;
        var later = new GameObject("Later", engine);
        var delayed = new GameObject("Delayed", engine);
        var now = new GameObject("Now", engine);

        engine.Destroy(later);
        // Frames last 0.1 s, so a delay of 0.35 s outlives the third step at 0.3 and ends with the
        // fourth at 0.4.
        engine.Destroy(delayed, 0.35f);
        engine.DestroyImmediate(now);

        Assert.True(now == null);
        // Destroy without a delay leaves the object usable for the rest of the frame, unlike
        // DestroyImmediate above.
        Assert.False(later == null);
        host.Step();
        Assert.True(later == null);
        Assert.False(delayed == null);
        host.Step(2); // game time 0.3
        Assert.False(delayed == null);
        host.Step();
        Assert.True(delayed == null);
        Assert.False(delayed);
        Assert.Null(engine.Find("Delayed"));
    }

    [Fact]
    public void A_clone_points_its_references_at_its_own_copies_and_keeps_outside_references()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var outside = new GameObject("World", engine);
        // The callback builds the template's own root and children, and it stores references of
        // every kind Holder has, so that the copies can be checked one by one.
        var template = new ObjectTemplate("Truck", root =>
        {
            var wheel = ObjectTemplate.CreateChild(root, "Wheel");
            wheel.Transform.LocalPosition = new Vec3(1, -0.5f, 0);
            var holder = root.AddComponent<Holder>();
            holder.Partner = wheel;
            holder.Child = wheel.Transform;
            holder.Children = [wheel.Transform];
            // A reference to itself must become a reference to the copy, or changes made through
            // the clone would reach the template.
            holder.Sibling = holder;
            holder.Outside = outside;
        });
        var parent = new GameObject("Parent", engine);
        parent.Transform.Position = new Vec3(10, 0, 0);

        // The position is in world space even though a parent is given: the parent stands at x =
        // 10, yet the copy must end at (2, 3, 0).
        var a = engine.Instantiate(template, new Vec3(2, 3, 0), Quat.FromAngle(90), parent.Transform);
        var b = engine.Instantiate(template, new Vec3(-5, 0, 0), Quat.Identity);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        // Written in one copy only; the other copy and the template must still read 1, which shows
        // that arrays are not shared between them.
        ha.Numbers[0] = 99;

        Assert.Same(a.Transform.FindChild("Wheel")!.GameObject, ha.Partner);
        Assert.Same(ha.Partner!.Transform, ha.Child);
        Assert.Same(ha.Child, Assert.Single(ha.Children));
        Assert.Same(ha, ha.Sibling);
        Assert.Same(outside, ha.Outside);
        Assert.NotSame(ha.Partner, hb.Partner);
        Assert.Equal(1, hb.Numbers[0]);
        Assert.Equal(1, template.GetComponent<Holder>()!.Numbers[0]);
        Assert.Same(parent.Transform, a.Transform.Parent);
        AssertClose(new Vec3(2, 3, 0), a.Transform.Position);
        // The wheel's local offset (1, -0.5) turned by 90 degrees becomes (0.5, 1), which is added
        // to the copy's position.
        AssertClose(new Vec3(2, 3, 0) + new Vec3(0.5f, 1, 0), ha.Child!.Position);
        Assert.Equal(90f, a.Transform.Angle, 3);
        Assert.True(template.Root.IsTemplate);
        // A template's root must not be among the engine's live objects, or the pattern itself
        // would take part in the game.
        Assert.DoesNotContain(template.Root, engine.Lifecycle.Objects);
    }

    /// <summary>Copies another template while it is being copied itself.</summary>
    private sealed class Nester : Component
    {
        public GameObject? Partner;
        public ObjectTemplate? Inner;
        public GameEngine? Runner;
        public GameObject? Made;

        /// <summary>
        /// Starts a second copy in the middle of the first. It ends there, because the crate's own
        /// Nester has no Inner and makes nothing further.
        /// </summary>
        protected internal override void OnCloned()
        {
            if (Inner is not null)
            {
                Made = Runner!.Instantiate(Inner);
            }
        }
    }

    [Fact]
    public void A_copy_made_while_another_is_being_copied_leaves_both_pointing_at_their_own_parts()
    {
        var engine = new HeadlessHost().Engine;
        var inner = new ObjectTemplate("Crate", root =>
            root.AddComponent<Nester>().Partner = ObjectTemplate.CreateChild(root, "Lid"));
        var outer = new ObjectTemplate("Truck", root =>
        {
            var wheel = ObjectTemplate.CreateChild(root, "Wheel");
            var nester = root.AddComponent<Nester>();
            nester.Partner = wheel;
            nester.Inner = inner;
            nester.Runner = engine;
            // Remapped after the root's copy has made the crate.
            wheel.AddComponent<Nester>().Partner = root;
        });

        var truck = engine.Instantiate(outer);

        var own = truck.GetComponent<Nester>()!;
        // If both copies shared one table of old and new objects, the nested copy could spoil the
        // outer one. The truck's root and wheel must therefore still point at each other, and the
        // crate at its own lid.
        Assert.Same(truck.Transform.FindChild("Wheel")!.GameObject, own.Partner);
        Assert.Same(truck, own.Partner!.GetComponent<Nester>()!.Partner);
        var crate = own.Made!;
        Assert.Same(crate.Transform.FindChild("Lid")!.GameObject, crate.GetComponent<Nester>()!.Partner);
        Assert.False(crate.IsTemplate);
    }

    [Fact]
    public void A_clone_gives_every_object_copies_of_its_own_components_in_their_order()
    {
        // The three levels carry different component sets in different orders, so a component
        // given to the wrong object or added out of turn changes one of the lists below.
        var engine = new HeadlessHost().Engine;
        var template = new ObjectTemplate("Crate", root =>
        {
            root.AddComponent<MeshRenderer>().SortingOrder = 4;
            root.AddComponent<Holder>();
            var lid = ObjectTemplate.CreateChild(root, "Lid");
            lid.AddComponent<MeshFilter>();
            var hinge = ObjectTemplate.CreateChild(lid, "Hinge");
            hinge.AddComponent<Holder>();
            hinge.AddComponent<MeshRenderer>();
        });

        var crate = engine.Instantiate(template, Vec3.Zero, Quat.Identity);
        var lid = crate.Transform.FindChild("Lid")!.GameObject;
        var hinge = lid.Transform.FindChild("Hinge")!.GameObject;

        // The Transform comes first though the template never adds one, since an object has it
        // from the start.
        Assert.Equal([typeof(Transform), typeof(MeshRenderer), typeof(Holder)], crate.Components.Select(c => c.GetType()));
        Assert.Equal([typeof(Transform), typeof(MeshFilter)], lid.Components.Select(c => c.GetType()));
        Assert.Equal([typeof(Transform), typeof(Holder), typeof(MeshRenderer)], hinge.Components.Select(c => c.GetType()));
        Assert.All(new[] { crate, lid, hinge }, obj => Assert.All(obj.Components, c => Assert.Same(obj, c.GameObject)));
        Assert.Equal(4, crate.GetComponent<MeshRenderer>()!.SortingOrder);
    }

    /// <summary>
    /// The parent is at x = 5 and the child at (1, 2). Keeping the world place gives a local x of 1
    /// - 5 = -4; keeping the local values gives a world x of 1 + 5 = 6.
    /// </summary>
    public static TheoryData<bool, Vec3, Vec3> Reparenting => new()
    {
        { true, new Vec3(1, 2, 0), new Vec3(-4, 2, 0) },
        { false, new Vec3(6, 2, 0), new Vec3(1, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Reparenting))]
    public void Reparenting_keeps_the_world_placement_or_the_local_values(bool keepWorld, Vec3 expectedWorld, Vec3 expectedLocal)
    {
        var host = new HeadlessHost();
        var parent = new GameObject("Parent", host.Engine);
        parent.Transform.Position = new Vec3(5, 0, 0);
        var child = new GameObject("Child", host.Engine);
        child.Transform.Position = new Vec3(1, 2, 0);

        child.Transform.SetParent(parent.Transform, keepWorld);

        AssertClose(expectedWorld, child.Transform.Position);
        AssertClose(expectedLocal, child.Transform.LocalPosition);
        // A child must leave the scene's root list when it gains a parent, or it would be listed
        // as a root while hanging under another object.
        Assert.DoesNotContain(child, host.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void World_placement_combines_parent_rotation_and_scale()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("Parent", host.Engine);
        parent.Transform.LocalPosition = new Vec3(1, 1, 0);
        parent.Transform.LocalAngle = 90;
        parent.Transform.LocalScale = new Vec3(2, 2, 1);
        var child = new GameObject("Child", host.Engine);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vec3(1, 0, 0);
        child.Transform.LocalAngle = 45;

        // The local offset (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and moved by
        // (1, 1), which gives (1, 3). The angles simply add: 90 + 45 = 135.
        AssertClose(new Vec3(1, 3, 0), child.Transform.Position);
        Assert.Equal(135f, child.Transform.Angle, 3);
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and only the added (1, 0, 0) remains.
        AssertClose(new Vec3(1, 0, 0), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vec3(1, 0, 0));
        // Putting a parent under its own child would close a loop, so it is refused with an
        // exception.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void Objects_are_found_by_type_tag_and_name_with_inactive_ones_only_on_request()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var visible = new GameObject("Flag", engine) { Tag = "Finish" };
        visible.AddComponent<Holder>();
        var hidden = new GameObject("Hidden", engine) { Tag = "Finish" };
        hidden.AddComponent<Holder>();
        // The hidden object shares its tag and component type with the visible one, so a search
        // that forgot to skip inactive objects would find two.
        hidden.SetActive(false);
        var child = new GameObject("Pole", engine);
        child.Transform.SetParent(visible.Transform);

        Assert.Single(engine.FindAll<Holder>());
        Assert.Equal(2, engine.FindAll<Holder>(includeInactive: true).Count);
        Assert.Same(visible, engine.FindWithTag("Finish"));
        Assert.Single(engine.FindAllWithTag("Finish"));
        Assert.Same(child, engine.Find("Flag/Pole"));
        Assert.Same(child, engine.Find("Pole"));
        Assert.Null(engine.Find("Hidden"));
        // A path must match the parent's name too; Pole exists, but not under Other.
        Assert.Null(engine.Find("Other/Pole"));
    }

    [Fact]
    public void A_missing_partner_compares_as_absent()
    {
        var host = new HeadlessHost();
        var partner = new GameObject("Partner", host.Engine).AddComponent<Holder>();
        // Destroying the game object takes its components with it, so this reference to the
        // component must compare as null and convert to false while it still refers to something.
        EngineObject? kept = partner;

        host.Engine.DestroyImmediate(partner.GameObject);

        Assert.True(kept == null);
        Assert.False(kept);
        Assert.Null(host.Engine.FindFirst<Holder>());
    }

    /// <summary>
    /// Compares by distance, because rotations go through floating point and seldom give exact
    /// coordinates.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
