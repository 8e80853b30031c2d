using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Mathematics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// Turns the library's fixture contacts into collider-pair moments. After each step it reads
/// which collider pairs touch (however many fixtures each has), compares with the step before,
/// and delivers enter, stay and exit outside the locked world step.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<long, PairState> _impactVelocities = [];
    private readonly List<PairEvent> _events = [];
    private readonly List<Component> _targets = [];
    private Dictionary<long, PairState> _current = [];
    private Dictionary<long, PairState> _previous = [];

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }

    /// <summary>Number of collider pairs touching after the last step.</summary>
    public int TouchingPairCount => _current.Count;

    /// <summary>Called inside the step when two fixtures start touching: keeps the impact speed before the solver acts.</summary>
    public bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor
            || contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
        {
            return true;
        }

        var (first, second) = Ordered(a, b);
        var key = Key(first, second);
        if (!_impactVelocities.ContainsKey(key))
        {
            _impactVelocities[key] = new PairState(first, second, false, RelativeVelocity(contact, first));
        }

        return true;
    }

    /// <summary>Reads the touching pairs after a step and queues their moments.</summary>
    public void Collect(ContactListHead contacts)
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        for (var contact = contacts.Next; contact != contacts; contact = contact.Next)
        {
            if (contact.IsTouching && contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
            {
                Track(contact, a, b);
            }
        }

        foreach (var (key, pair) in _previous)
        {
            if (pair.IsTrigger && !_current.ContainsKey(key))
            {
                _events.Add(new PairEvent(EventKind.TriggerExit, key, pair.A, pair.B, null, null));
            }
        }

        _impactVelocities.Clear();
    }

    /// <summary>Delivers the queued moments; moments that callbacks cause are delivered in the same pass.</summary>
    public void Dispatch(Lifecycle lifecycle)
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Kind != EventKind.TriggerExit && !(InWorld(e.A) && InWorld(e.B)))
            {
                // A callback removed one of the two before this pair's turn. A pair that never met
                // gets no exit either; one that did gets its exit after the next step.
                if (e.Kind != EventKind.TriggerStay)
                {
                    _current.Remove(e.Key);
                }

                continue;
            }

            Deliver(lifecycle, e, e.A, e.B, e.CollisionForA);
            Deliver(lifecycle, e, e.B, e.A, e.CollisionForB);
        }

        _events.Clear();
    }

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
        _events.Clear();
        _impactVelocities.Clear();
    }

    private static bool InWorld(Collider2D collider) => !collider.IsDestroyed && collider.World is not null;

    private static long Key(Collider2D first, Collider2D second) => ((long)first.PairId << 32) | (uint)second.PairId;

    private static (Collider2D First, Collider2D Second) Ordered(Collider2D a, Collider2D b) =>
        a.PairId <= b.PairId ? (a, b) : (b, a);

    /// <summary>Velocity of the second collider's body relative to the first's, at the first contact point.</summary>
    private static Vec2 RelativeVelocity(Contact contact, Collider2D first)
    {
        contact.GetWorldManifold(out _, out var points);
        var point = contact.Manifold.PointCount > 0 ? points[0] : contact.FixtureA.Body.WorldCenter;
        var bodyFirst = ReferenceEquals(contact.FixtureA.Tag, first) ? contact.FixtureA.Body : contact.FixtureB.Body;
        var bodySecond = ReferenceEquals(bodyFirst, contact.FixtureA.Body) ? contact.FixtureB.Body : contact.FixtureA.Body;
        return (bodySecond.GetLinearVelocityFromWorldPoint(point) - bodyFirst.GetLinearVelocityFromWorldPoint(point)).ToVec2();
    }

    private void Track(Contact contact, Collider2D a, Collider2D b)
    {
        var (first, second) = Ordered(a, b);
        var key = Key(first, second);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_current, key, out var seen);
        if (seen)
        {
            return;
        }

        var isTrigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        slot = new PairState(first, second, isTrigger, Vec2.Zero);
        if (_previous.ContainsKey(key))
        {
            if (isTrigger)
            {
                _events.Add(new PairEvent(EventKind.TriggerStay, key, first, second, null, null));
            }

            return;
        }

        if (isTrigger)
        {
            _events.Add(new PairEvent(EventKind.TriggerEnter, key, first, second, null, null));
            return;
        }

        var velocity = _impactVelocities.TryGetValue(key, out var impact) ? impact.Velocity : RelativeVelocity(contact, first);
        var (forFirst, forSecond) = DescribeCollision(contact, first, second, velocity);
        _events.Add(new PairEvent(EventKind.CollisionEnter, key, first, second, forFirst, forSecond));
    }

    /// <summary>The collision as each side sees it: normals pointing toward the receiver.</summary>
    private static (Collision2D ForFirst, Collision2D ForSecond) DescribeCollision(Contact contact, Collider2D first, Collider2D second, Vec2 velocity)
    {
        contact.GetWorldManifold(out var normal, out FixedArray2<AetherVector2> points);
        var firstToSecond = ReferenceEquals(contact.FixtureA.Tag, first) ? normal.ToVec2() : -normal.ToVec2();
        var count = Math.Clamp(contact.Manifold.PointCount, 0, 2);
        var towardFirst = new ContactPoint2D[count];
        var towardSecond = new ContactPoint2D[count];
        for (var i = 0; i < count; i++)
        {
            var point = points[i].ToVec2();
            towardFirst[i] = new ContactPoint2D(point, -firstToSecond);
            towardSecond[i] = new ContactPoint2D(point, firstToSecond);
        }

        return (new Collision2D(second, first, towardFirst, velocity), new Collision2D(first, second, towardSecond, -velocity));
    }

    private void Deliver(Lifecycle lifecycle, PairEvent e, Collider2D receiver, Collider2D other, Collision2D? collision)
    {
        CollectTargets(receiver);
        foreach (var target in _targets)
        {
            if (target.IsDestroyed || !target.EnableNotified)
            {
                continue;
            }

            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                    lifecycle.Invoke(target, "OnTriggerEnter2D", c => c.OnTriggerEnter2D(other));
                    break;
                case EventKind.TriggerStay:
                    lifecycle.Invoke(target, "OnTriggerStay2D", c => c.OnTriggerStay2D(other));
                    break;
                case EventKind.TriggerExit:
                    lifecycle.Invoke(target, "OnTriggerExit2D", c => c.OnTriggerExit2D(other));
                    break;
                case EventKind.CollisionEnter:
                    lifecycle.Invoke(target, "OnCollisionEnter2D", c => c.OnCollisionEnter2D(collision!));
                    break;
            }
        }

        _targets.Clear();
    }

    /// <summary>The receiver's object and, for a collider on a child, its rigid body's object.</summary>
    private void CollectTargets(Collider2D receiver)
    {
        _targets.Clear();
        _targets.AddRange(receiver.GameObject.Components);
        var bodyObject = receiver.LastBodyObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, receiver.GameObject))
        {
            _targets.AddRange(bodyObject.Components);
        }
    }

    private readonly record struct PairState(Collider2D A, Collider2D B, bool IsTrigger, Vec2 Velocity);

    private readonly record struct PairEvent(EventKind Kind, long Key, Collider2D A, Collider2D B, Collision2D? CollisionForA, Collision2D? CollisionForB);
}
