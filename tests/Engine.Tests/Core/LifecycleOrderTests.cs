/*
 * Checks when the engine calls each component moment and in what order. Recorders and small
 * private components write into a shared journal while a host steps frames of 0.02 s, and the
 * tests compare the journal with an exact list. Within a frame, pending starts come first, then
 * the physics step, the frame updates and the after-frame updates, with requested destruction at
 * the end. Objects made in the middle of a frame join according to the moment that made them.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleOrderTests
{
    /// <summary>On waking, adds a recorder to its own object and makes a recorded child below it.</summary>
    private sealed class Grower : Component
    {
        public Journal Journal = [];

        /// <summary>
        /// Creates components while the engine is still waking this one. The first recorder keeps
        /// its default label, so its entries begin with "R".
        /// </summary>
        protected internal override void Awake()
        {
            AddComponent<Recorder>().Journal = Journal;
            var sprout = new GameObject("Sprout", Engine);
            var recorder = sprout.AddComponent<Recorder>();
            recorder.Label = "Sprout";
            recorder.Journal = Journal;
            sprout.Transform.SetParent(Transform);
        }
    }

    /// <summary>Overrides the frame update only, and writes what it saw.</summary>
    private class FrameOnly : Component
    {
        public Journal Journal = [];

        protected internal override void Update() => Journal.Add($"{Name}.Update");
    }

    /// <summary>Gets its frame update from its base class and adds an after-frame update of its own.</summary>
    private sealed class FrameAndLate : FrameOnly
    {
        protected internal override void LateUpdate() => Journal.Add($"{Name}.LateUpdate");
    }

    /// <summary>A method that only hides the moment is not one: the engine never calls it.</summary>
    private sealed class Hider : Component
    {
        public Journal Journal = [];

        /// <summary>
        /// Declared with new, so it does not override the base method, and a call through Component
        /// cannot reach it.
        /// </summary>
        public new void FixedUpdate() => Journal.Add($"{Name}.FixedUpdate");
    }

    /// <summary>
    /// The types are interleaved on purpose. Grouping calls by type would put Both2 before Frame,
    /// but the expected order follows creation, with the whole update pass finished before the
    /// after-frame pass.
    /// </summary>
    [Fact]
    public void Only_moments_a_type_or_its_bases_override_are_called_in_creation_order_across_types()
    {
        var host = NewHost();
        var journal = new Journal();
        new GameObject("Both1", host.Engine).AddComponent<FrameAndLate>().Journal = journal;
        new GameObject("Hider", host.Engine).AddComponent<Hider>().Journal = journal;
        new GameObject("Frame", host.Engine).AddComponent<FrameOnly>().Journal = journal;
        new GameObject("Both2", host.Engine).AddComponent<FrameAndLate>().Journal = journal;

        host.Step();

        Assert.Equal(["Both1.Update", "Frame.Update", "Both2.Update", "Both1.LateUpdate", "Both2.LateUpdate"], journal);
    }

    // One frame of 0.02 s holds exactly one physics step, so every moment shows once per frame.
    private static HeadlessHost NewHost() => new(frameSeconds: 0.02);

    [Fact]
    public void A_new_component_runs_creation_enable_start_step_frame_after_frame_then_disable_and_destroy()
    {
        var host = NewHost();
        var journal = new Journal();
        var obj = new GameObject("A", host.Engine);
        var recorder = obj.AddComponent<Recorder>();
        // AddComponent has already run Awake and OnEnable, so this journal cannot receive them;
        // the line added by hand marks that point.
        recorder.Journal = journal;
        journal.Clear();
        journal.Add("Awake and OnEnable ran at AddComponent");

        host.Step(2);
        // Only requests the destruction: the object still gets its full third frame and is
        // disabled and destroyed at the end of it.
        host.Engine.Destroy(obj);
        host.Step();

        Assert.Equal(
            [
                "Awake and OnEnable ran at AddComponent",
                "R.Start", "R.FixedUpdate", "R.Update", "R.LateUpdate",
                "R.FixedUpdate", "R.Update", "R.LateUpdate",
                "R.FixedUpdate", "R.Update", "R.LateUpdate", "R.OnDisable", "R.OnDestroy",
            ],
            journal);
    }

    /// <summary>
    /// Pairs a moment with the journal expected from that moment on. P is the recorder that makes
    /// the clone and C is the clone.
    /// </summary>
    public static TheoryData<string, string[]> ClonedDuringMoment => new()
    {
        // A clone made in a frame update starts before its first update: in the same frame's after-frame pass it is skipped,
        // and it starts at the next frame, before that frame's physics step.
        { "Update", ["P.Update", "C.Awake", "C.OnEnable", "P.LateUpdate", "C.Start", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"] },
        // A clone made in a physics step starts before the frame update of the same frame.
        { "FixedUpdate", ["P.FixedUpdate", "C.Awake", "C.OnEnable", "C.Start", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"] },
        // A clone made in Start starts in the same start pass.
        { "Start", ["P.Start", "C.Awake", "C.OnEnable", "C.Start", "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"] },
    };

    [Theory]
    [MemberData(nameof(ClonedDuringMoment))]
    public void An_object_cloned_during_a_moment_gets_its_start_before_its_first_update(string moment, string[] expected)
    {
        var host = NewHost();
        var journal = new Journal();
        var template = new ObjectTemplate("Clone", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.Label = "C";
            // The clone writes to this same list, because cloning does not copy a Journal.
            r.Journal = journal;
        });
        var parent = new GameObject("Parent", host.Engine).AddComponent<Recorder>();
        parent.Label = "P";
        parent.Journal = journal;
        var cloned = false;
        void CloneOnce(Recorder _)
        {
            // The moment comes again in the second frame, and without the flag a second clone
            // would mix its entries in.
            if (!cloned)
            {
                cloned = true;
                // The clone is made without a parent; the object named Parent is only its maker.
                host.Engine.Instantiate(template);
            }
        }

        switch (moment)
        {
            case "Update": parent.OnUpdate = CloneOnce; break;
            case "FixedUpdate": parent.OnFixed = CloneOnce; break;
            case "Start": parent.OnStart = CloneOnce; break;
        }

        // A clone made in Start shows its whole first frame at once. The other two need a second
        // frame to show the clone taking part from the start.
        host.Step(moment == "Start" ? 1 : 2);
        // Cuts off what came before the clone, such as P.Start and P.FixedUpdate in the "Update"
        // case.
        var fromMoment = journal.SkipWhile(e => e != $"P.{moment}").ToArray();
        Assert.Equal(expected, fromMoment);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_repeat_awake_or_start()
    {
        var host = NewHost();
        var journal = new Journal();
        var parent = new GameObject("Parent", host.Engine);
        var child = new GameObject("Child", host.Engine);
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        host.Step();
        journal.Clear();

        parent.SetActive(false);
        // A frame while the parent is inactive; the child must write no update during it.
        host.Step();
        parent.SetActive(true);

        // Both calls happen inside SetActive, as no step follows the second one.
        Assert.Equal(["R.OnDisable", "R.OnEnable"], journal);
        // The child's own flag is still true: switching the parent changes whether the child runs,
        // not this setting.
        Assert.False(child.ActiveSelf == false);
    }

    [Fact]
    public void Components_made_while_a_clone_wakes_up_run_once_per_frame()
    {
        var host = NewHost();
        var journal = new Journal();
        var template = new ObjectTemplate("Plant", root =>
        {
            // When the clone wakes, this component adds a recorder to the root and a child object,
            // while the engine is still going through the new components.
            root.AddComponent<Grower>().Journal = journal;
            var leaf = ObjectTemplate.CreateChild(root, "Leaf").AddComponent<Recorder>();
            leaf.Label = "Leaf";
            leaf.Journal = journal;
        });

        host.Engine.Instantiate(template);
        host.Step(2);

        // Two frames must give two updates. A component registered both by its own creation and by
        // the clone's waking would count four.
        Assert.Equal(2, journal.Count(e => e == "R.Update"));
        Assert.Equal(2, journal.Count(e => e == "Sprout.Update"));
        Assert.Equal(2, journal.Count(e => e == "Leaf.Update"));
        Assert.Equal(1, journal.Count(e => e == "Sprout.Start"));
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_awakes_only_when_the_object_is_activated()
    {
        var host = NewHost();
        var journal = new Journal();
        var obj = new GameObject("Sleeper", host.Engine);
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        // Here the journal is set before Awake, which waits for activation, so the waking calls do
        // appear in the list below.
        r.Journal = journal;
        host.Step();
        Assert.Empty(journal);

        obj.SetActive(true);
        host.Step();

        Assert.Equal(["R.Awake", "R.OnEnable", "R.Start", "R.FixedUpdate", "R.Update", "R.LateUpdate"], journal);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_names_and_the_others_still_run()
    {
        var host = NewHost();
        var journal = new Journal();
        var bad = new GameObject("Broken Truck", host.Engine).AddComponent<Recorder>();
        bad.Label = "Bad";
        bad.Journal = journal;
        // Throws in each of the three frames, so the checks also show that the engine keeps
        // calling the faulty component's neighbours.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("Good", host.Engine).AddComponent<Recorder>();
        good.Label = "Good";
        good.Journal = journal;

        host.Step(3);

        Assert.Equal(3, journal.Count(e => e == "Good.Update"));
        Assert.Equal(3, journal.Count(e => e == "Good.LateUpdate"));
        // The same error is logged again each frame, so repeats are merged, and only the first
        // line is kept to leave out the stack trace.
        var error = Assert.Single(host.Capture.Messages(Engine.Logging.LogLevel.Error).Distinct().Select(m => m.Split('\n')[0]));
        // The message names the component type, the moment and the game object, not the recorder's
        // label "Bad".
        Assert.Equal("Exception in Recorder.Update on 'Broken Truck': InvalidOperationException: boom", error);
    }
}
