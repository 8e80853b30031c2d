/*
 * Checks the parent and child links between transforms, chiefly while objects are destroyed. The
 * tests build small trees on a headless host and destroy immediately, so no frame has to run.
 * Recorders write the order of the disable and destroy calls into a shared journal, and a hook
 * component lets a test act in the middle of a destruction.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// Runs a test's callback from inside OnDestroy, while the parent's destruction is still under
    /// way.
    /// </summary>
    private sealed class DestroyHook : Component
    {
        public Action? Destroyed;

        protected internal override void OnDestroy() => Destroyed?.Invoke();
    }

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so no objects carry
    /// over.
    /// </summary>
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Destroying_a_parent_takes_its_children_in_order_and_empties_its_child_list()
    {
        var journal = new Journal();
        var parent = Recorded("P", journal);
        var children = new[] { Recorded("A", journal), Recorded("B", journal), Recorded("C", journal) };
        foreach (var child in children)
        {
            child.Transform.SetParent(parent.Transform);
        }

        // Drops anything written during set-up, so that only the destruction is compared.
        journal.Clear();
        _host.Engine.DestroyImmediate(parent);

        // Each child is disabled and destroyed in full before the next, and the parent comes last.
        Assert.Equal(
            ["A.OnDisable", "A.OnDestroy", "B.OnDisable", "B.OnDestroy", "C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy"],
            journal);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.Null(c.Transform.Parent));
    }

    [Fact]
    public void A_child_made_while_its_parent_is_destroyed_stays_in_the_parents_list()
    {
        var parent = new GameObject("Parent", _host.Engine);
        var dying = Child(parent, "Dying");
        GameObject? late = null;
        dying.AddComponent<DestroyHook>().Destroyed = () => late = Child(parent, "Late");
        Child(parent, "Other");

        _host.Engine.DestroyImmediate(parent);

        Assert.NotNull(late);
        Assert.False(late.IsDestroyed);
        // Dying and Other are gone, but Late joined after the destruction began. It survives and
        // stays linked, even though its parent is destroyed.
        Assert.Same(late.Transform, Assert.Single(parent.Transform.Children));
    }

    [Fact]
    public void Destroying_many_siblings_at_once_keeps_the_others_in_order()
    {
        var engine = _host.Engine;
        var left = new GameObject("Left", engine);
        var right = new GameObject("Right", engine);
        var l = Enumerable.Range(0, 6).Select(i => Child(left, $"L{i}")).ToArray();
        var r = Enumerable.Range(0, 3).Select(i => Child(right, $"R{i}")).ToArray();
        // Destroyed beforehand, so the batch below meets an object that is already gone as well as
        // a null; both must be passed over.
        engine.DestroyImmediate(l[4]);

        engine.DestroyAllImmediate([l[1], r[0], null, l[4], l[3], r[2]]);

        // The batch mixes children of two parents and is out of order, yet each list closes its
        // gaps without reordering: L1, L3 and L4 are missing from the left one.
        Assert.Equal(["L0", "L2", "L5"], left.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(["R1"], right.Transform.Children.Select(c => c.GameObject.Name));
        Assert.All(new[] { l[1], l[3], r[0], r[2] }, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void An_object_without_children_answers_child_questions_and_takes_children_in_order()
    {
        var parent = new GameObject("Parent", _host.Engine);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Empty(parent.Transform.Children);
        Assert.Null(parent.Transform.FindChild("A"));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(0));

        var a = Child(parent, "A");
        var b = Child(parent, "B");
        // Moves B ahead of A, so the list no longer follows the order of attachment.
        b.Transform.SetSiblingIndex(0);
        Assert.Equal([b.Transform, a.Transform], parent.Transform.Children);

        a.Transform.SetParent(null);
        b.Transform.SetParent(null);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    /// <summary>
    /// Makes an object whose recorder writes its entries under the given label. Label and journal
    /// are set after AddComponent, which already runs the waking calls.
    /// </summary>
    private GameObject Recorded(string label, Journal journal)
    {
        var obj = new GameObject(label, _host.Engine);
        var recorder = obj.AddComponent<Recorder>();
        recorder.Label = label;
        recorder.Journal = journal;
        return obj;
    }

    private GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name, _host.Engine);
        child.Transform.SetParent(parent.Transform);
        return child;
    }
}
