using Engine.Core;
using Engine.Mathematics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Engine.Core.Transform;

namespace Engine.Physics;

/// <summary>
/// The engine's 2D physics: one world per engine, stepped after the components' physics-step
/// moment. Before each step, bodies moved by code take their pose from their transform; after it,
/// moving bodies write their pose back and the trigger and collision moments are delivered.
/// Components find (or add) it with <see cref="Of"/>.
/// </summary>
public sealed class Physics2DWorld : EngineSubsystem
{
    public const int LayerCount = 32;

    /// <summary>The engine's 2D physics world, added the first time it is needed.</summary>
    public static Physics2DWorld Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<Physics2DWorld>();
    }

    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Rays are cut at this length.</summary>
    public const float MaxRayDistance = 100_000f;

    /// <summary>
    /// Fixed colliders that have not moved share static bodies, this many to a body: the library
    /// walks its whole body list several times a step, so one body per chunk of ground made every
    /// step grow with the ground. A shared body's shapes are in world space; a collider whose
    /// object moves gets a body of its own.
    /// </summary>
    internal const int CollidersPerSharedBody = 128;

    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _fixedColliders = [];
    private readonly List<Collider2D> _movedFixedColliders = [];
    private Body? _openGroundBody;
    private readonly List<WheelJoint2D> _joints = [];
    private readonly List<Collider2D> _pendingAttach = [];
    private readonly List<Shape> _shapeBuffer = [];
    private readonly uint[] _layerCollides = new uint[LayerCount];
    private readonly ContactTracker _contacts = new();
    private readonly EdgeJoiner _edges = new();
    private readonly List<(Body Body, AetherVector2 Linear, float Angular)> _heldStill = [];
    private SolverIterations _iterations;
    private bool _bodiesNeedSort;
    private int _nextPairId;

    public Physics2DWorld()
    {
        _world = new World(new AetherVector2(0f, -9.81f));
        _world.ContactManager.ContactFilter = LayersCollide;
        _world.ContactManager.BeginContact = _contacts.OnBeginContact;
        _iterations = new SolverIterations
        {
            VelocityIterations = 8,
            PositionIterations = 3,
            TOIVelocityIterations = AetherSettings.TOIVelocityIterations,
            TOIPositionIterations = AetherSettings.TOIPositionIterations,
            AutoClearForces = true,
        };
        Array.Fill(_layerCollides, uint.MaxValue);
    }

    /// <summary>World gravity in units per second squared; (0, -9.81) by default.</summary>
    public Vec2 Gravity
    {
        get => _world.Gravity.ToVec2();
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y))
            {
                _world.Gravity = value.ToAether();
            }
            else
            {
                LogError($"Physics2DWorld: gravity needs finite numbers, not {value}.");
            }
        }
    }

    /// <summary>Velocity solver passes per step (8 by default).</summary>
    public int VelocityIterations
    {
        get => _iterations.VelocityIterations;
        set => _iterations.VelocityIterations = Math.Clamp(value, 1, 100);
    }

    /// <summary>Position solver passes per step (3 by default).</summary>
    public int PositionIterations
    {
        get => _iterations.PositionIterations;
        set => _iterations.PositionIterations = Math.Clamp(value, 1, 100);
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;

    public int FixedColliderCount => _fixedColliders.Count;

    /// <summary>Collider pairs that touched or overlapped after the last step.</summary>
    public int TouchingPairCount => _contacts.TouchingPairCount;

    /// <summary>Makes colliders on two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (!IsLayer(layerA) || !IsLayer(layerB))
        {
            LogError($"Physics2DWorld: layers must be 0 to {LayerCount - 1}, not {layerA} and {layerB}.");
            return;
        }

        SetBit(layerA, layerB, !ignore);
        SetBit(layerB, layerA, !ignore);
        RefilterAll();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        IsLayer(layerA) && IsLayer(layerB) && (_layerCollides[layerA] & (1u << layerB)) == 0;

    /// <summary>
    /// The first collider on a ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="distance"/>, on a layer of <paramref name="layerMask"/>. Triggers are
    /// skipped unless asked for. No hit gives a result whose <see cref="RaycastHit2D.Collider"/> is null.
    /// </summary>
    public RaycastHit2D Raycast(Vec2 origin, Vec2 direction, float distance = MaxRayDistance, int layerMask = AllLayers, bool includeTriggers = false)
    {
        AttachPending();
        var dir = direction.Normalized;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || dir == Vec2.Zero || float.IsNaN(distance))
        {
            LogError($"Physics2DWorld: a ray needs a finite origin and a direction, not {origin} and {direction}.");
            return default;
        }

        var length = Math.Clamp(distance, 0f, MaxRayDistance);
        if (length <= 0f)
        {
            return default;
        }

        RaycastHit2D best = default;
        var bestFraction = float.MaxValue;
        _world.RayCast(
            (fixture, point, normal, fraction) =>
            {
                if (fixture.Tag is not Collider2D collider || (fixture.IsSensor && !includeTriggers)
                    || (layerMask & (1 << LayerIndex(collider.GameObject.Layer))) == 0)
                {
                    return -1f;
                }

                if (fraction < bestFraction)
                {
                    bestFraction = fraction;
                    best = new RaycastHit2D(collider, point.ToVec2(), normal.ToVec2(), fraction * length);
                }

                return fraction;
            },
            origin.ToAether(),
            (origin + dir * length).ToAether());
        return best;
    }

    /// <summary>Advances the simulation by one step and delivers the contact moments it produced.</summary>
    public void Simulate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f)
        {
            LogError($"Physics2DWorld: a step needs a positive time, not {deltaTime}.");
            return;
        }

        AttachPending();
        SyncFixedColliders();
        PrepareBodies(deltaTime);
        _world.Step(deltaTime, ref _iterations);
        FinishBodies();
        StepCount++;
        _contacts.Collect(_world.ContactList);
        if (Engine is not null)
        {
            _contacts.Dispatch(Engine.Lifecycle);
        }
    }

    protected internal override void FixedStep(float deltaTime) => Simulate(deltaTime);

    /// <summary>
    /// Advances only <paramref name="moving"/> by one step while every other body holds still, and
    /// delivers no contact moments: a machine replaying its own prediction steps its own bodies
    /// again without moving what the host drives or repeating what the real steps reported. The
    /// other bodies keep their pose and velocity, but a force or torque added to one of them for the
    /// coming step is dropped (the library clears it when it holds the body still); the step is not
    /// counted in <see cref="StepCount"/>.
    /// </summary>
    public void SimulateOnly(IReadOnlyCollection<Rigidbody2D> moving, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(moving);
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f)
        {
            LogError($"Physics2DWorld: a step needs a positive time, not {deltaTime}.");
            return;
        }

        AttachPending();
        SyncFixedColliders();
        PrepareBodies(deltaTime);
        _heldStill.Clear();
        foreach (var rigidbody in _bodies)
        {
            var body = rigidbody.Body!;
            if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && body.Awake && !moving.Contains(rigidbody))
            {
                _heldStill.Add((body, body.LinearVelocity, body.AngularVelocity));
                // A sleeping body is left out of the step's islands; waking it again keeps its motion.
                body.Awake = false;
            }
        }

        _world.Step(deltaTime, ref _iterations);
        foreach (var (body, linear, angular) in _heldStill)
        {
            body.Awake = true;
            body.LinearVelocity = linear;
            body.AngularVelocity = angular;
        }

        FinishBodies();
    }


    protected internal override void Shutdown()
    {
        _world.Clear();
        _bodies.Clear();
        foreach (var collider in _fixedColliders)
        {
            collider.Transform.RemoveWatcher(collider);
        }

        _fixedColliders.Clear();
        _movedFixedColliders.Clear();
        _openGroundBody = null;
        _joints.Clear();
        _pendingAttach.Clear();
        _contacts.Clear();
        _edges.Clear();
    }

    internal void AddCollider(Collider2D collider)
    {
        collider.World = this;
        if (collider.PairId == 0)
        {
            collider.PairId = ++_nextPairId;
        }

        if (_world.IsLocked)
        {
            AddOnce(_pendingAttach, collider);
            return;
        }

        AttachCollider(collider);
    }

    internal void RemoveCollider(Collider2D collider)
    {
        RemoveReference(_pendingAttach, collider);
        DetachCollider(collider);
        collider.World = null;
    }

    internal void RebuildCollider(Collider2D collider)
    {
        if (!collider.EnableNotified || collider.IsDestroyed)
        {
            return;
        }

        if (collider.OwnBody is { } own)
        {
            RemoveFixtures(collider);
            PlaceFixedBody(collider, own);
            BuildFixedFixtures(collider, own);
        }
        else if (collider.AttachedRigidbody is { Body: { } body } rigidbody)
        {
            RemoveFixtures(collider);
            BuildFixtures(collider, body, Flat(rigidbody.Transform.Position), rigidbody.Transform.Angle);
            rigidbody.RefreshMass();
        }
    }

    internal void AddBody(Rigidbody2D rigidbody)
    {
        if (rigidbody.Body is not null)
        {
            return;
        }

        rigidbody.World = this;
        var position = rigidbody.Transform.Position;
        var body = _world.CreateBody(new AetherVector2(position.X, position.Y), rigidbody.RotationForNewBody(), Rigidbody2D.ToAether(rigidbody.BodyType));
        rigidbody.Body = body;
        rigidbody.ApplySettings(body);
        rigidbody.RememberTransformPose();
        _bodies.Add(rigidbody);
        _bodiesNeedSort = true;
        AdoptColliders(rigidbody);
        rigidbody.RefreshMass();
        BuildWaitingJoints();
    }

    internal void RemoveBody(Rigidbody2D rigidbody)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        foreach (var joint in _joints)
        {
            if (joint.Handle is { } handle && (ReferenceEquals(handle.BodyA, body) || ReferenceEquals(handle.BodyB, body)))
            {
                ReleaseJoint(joint);
            }
        }

        rigidbody.CaptureState();
        foreach (var collider in rigidbody.Colliders)
        {
            if (collider is EdgeCollider2D edge)
            {
                _edges.Remove(edge);
            }
        }

        _world.Remove(body);
        body.Tag = null;
        foreach (var collider in rigidbody.Colliders)
        {
            ForgetFixtures(collider);
        }

        rigidbody.Body = null;
        RemoveReference(_bodies, rigidbody);
    }

    /// <summary>The colliders of a destroyed body look for another body (or become fixed) before the next step.</summary>
    internal void OnBodyDestroyed(Rigidbody2D rigidbody)
    {
        RemoveBody(rigidbody);
        foreach (var collider in rigidbody.Colliders)
        {
            collider.AttachedRigidbody = null;
            if (!collider.IsDestroyed && collider.EnableNotified)
            {
                AddOnce(_pendingAttach, collider);
            }
        }

        rigidbody.Colliders.Clear();
        rigidbody.World = null;
    }

    internal void AddJoint(WheelJoint2D joint)
    {
        joint.World = this;
        AddOnce(_joints, joint);
        joint.TryBuild(_world);
    }

    internal void RemoveJoint(WheelJoint2D joint)
    {
        ReleaseJoint(joint);
        RemoveReference(_joints, joint);
        joint.World = null;
    }

    internal void RebuildJoint(WheelJoint2D joint)
    {
        ReleaseJoint(joint);
        joint.TryBuild(_world);
    }

    private static bool IsLayer(int layer) => layer is >= 0 and < LayerCount;

    internal static int LayerIndex(int layer) => IsLayer(layer) ? layer : 0;

    private static Rigidbody2D? FindRigidbody(Collider2D collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody2D body && !body.IsDestroyed)
                {
                    return body;
                }
            }
        }

        return null;
    }

    private static int Depth(Rigidbody2D rigidbody)
    {
        var depth = 0;
        for (var t = rigidbody.Transform.Parent; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!ContainsReference(list, item))
        {
            list.Add(item);
        }
    }

    private static bool ContainsReference<T>(List<T> list, T item) where T : class =>
        list.FindIndex(x => ReferenceEquals(x, item)) >= 0;

    // Destroyed engine objects compare equal to each other, so lists are searched by reference.
    private static void RemoveReference<T>(List<T> list, T item) where T : class
    {
        var index = list.FindIndex(x => ReferenceEquals(x, item));
        if (index >= 0)
        {
            list.RemoveAt(index);
        }
    }

    private static Vec2 Flat(Vec3 v) => new(v.X, v.Y);

    private bool LayersCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider2D colliderA || b.Tag is not Collider2D colliderB)
        {
            return true;
        }

        var layerA = LayerIndex(colliderA.GameObject.Layer);
        var layerB = LayerIndex(colliderB.GameObject.Layer);
        return (_layerCollides[layerA] & (1u << layerB)) != 0;
    }

    private void SetBit(int row, int column, bool collide)
    {
        if (collide)
        {
            _layerCollides[row] |= 1u << column;
        }
        else
        {
            _layerCollides[row] &= ~(1u << column);
        }
    }

    /// <summary>Has existing contacts checked against the layer matrix again at the next step.</summary>
    private void RefilterAll()
    {
        // The library re-checks a fixture's contacts whenever one of its filter values changes.
        foreach (var body in _world.BodyList)
        {
            foreach (var fixture in body.FixtureList)
            {
                var group = fixture.CollisionGroup;
                fixture.CollisionGroup = (short)(group == short.MaxValue ? group - 1 : group + 1);
                fixture.CollisionGroup = group;
            }
        }
    }

    private void AttachCollider(Collider2D collider)
    {
        var rigidbody = FindRigidbody(collider);
        if (rigidbody is null)
        {
            BuildFixed(collider);
            return;
        }

        collider.AttachedRigidbody = rigidbody;
        collider.LastBodyObject = rigidbody.GameObject;
        rigidbody.World ??= this;
        AddOnce(rigidbody.Colliders, collider);
        if (rigidbody.Body is { } body)
        {
            BuildFixtures(collider, body, Flat(rigidbody.Transform.Position), rigidbody.Transform.Angle);
            rigidbody.RefreshMass();
        }
    }

    private void DetachCollider(Collider2D collider)
    {
        RemoveFixtures(collider);
        if (collider.OwnBody is { } own)
        {
            ReleaseFixedBody(collider, own);
            RemoveFixed(collider);
        }

        if (collider.AttachedRigidbody is { } rigidbody)
        {
            RemoveReference(rigidbody.Colliders, collider);
            rigidbody.RefreshMass();
            collider.AttachedRigidbody = null;
        }
    }

    private void RemoveFixtures(Collider2D collider)
    {
        if (collider is EdgeCollider2D edge)
        {
            _edges.Remove(edge);
        }

        foreach (var fixture in collider.Fixtures)
        {
            fixture.Body?.Remove(fixture);
        }

        ForgetFixtures(collider);
    }

    /// <summary>
    /// The library keeps a removed fixture in its free broad-phase nodes until they are used again,
    /// so the fixture must not lead back to the collider: through it, destroyed ground and its
    /// object would stay in memory until then.
    /// </summary>
    private static void ForgetFixtures(Collider2D collider)
    {
        foreach (var fixture in collider.Fixtures)
        {
            fixture.Tag = null;
        }

        collider.Fixtures.Clear();
    }

    private void BuildFixed(Collider2D collider)
    {
        var body = TakeSharedBody();
        collider.OwnBody = body;
        collider.SharesBody = true;
        collider.AttachedRigidbody = null;
        collider.LastBodyObject = null;
        PlaceFixedBody(collider, body);
        collider.FixedIndex = _fixedColliders.Count;
        _fixedColliders.Add(collider);
        collider.Transform.AddWatcher(collider);
        BuildFixedFixtures(collider, body);
    }

    /// <summary>The shared static body that has room, or a new one.</summary>
    private Body TakeSharedBody()
    {
        if (_openGroundBody is { Tag: SharedBody { Colliders: < CollidersPerSharedBody } open } body)
        {
            open.Colliders++;
            return body;
        }

        _openGroundBody = _world.CreateBody(AetherVector2.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        _openGroundBody.Tag = new SharedBody { Colliders = 1 };
        return _openGroundBody;
    }

    /// <summary>Takes a fixed collider off its static body; a shared body leaves the world with its last collider.</summary>
    private void ReleaseFixedBody(Collider2D collider, Body body)
    {
        collider.OwnBody = null;
        var shared = collider.SharesBody;
        collider.SharesBody = false;
        if (!shared)
        {
            _world.Remove(body);
            return;
        }

        var count = (SharedBody)body.Tag;
        if (--count.Colliders > 0)
        {
            return;
        }

        if (ReferenceEquals(body, _openGroundBody))
        {
            _openGroundBody = null;
        }

        body.Tag = null;
        _world.Remove(body);
    }

    /// <summary>A fixed collider whose object moved leaves its shared body for one of its own, which then follows the object.</summary>
    private void GiveOwnBody(Collider2D collider, Body shared)
    {
        RemoveFixtures(collider);
        ReleaseFixedBody(collider, shared);
        var body = _world.CreateBody(AetherVector2.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        body.Tag = collider;
        collider.OwnBody = body;
        PlaceFixedBody(collider, body);
        BuildFixedFixtures(collider, body);
    }

    /// <summary>Counts the colliders on a shared static body.</summary>
    private sealed class SharedBody
    {
        public int Colliders;
    }

    /// <summary>The last fixed collider takes the leaver's place: their order means nothing, and ground is torn down in thousands.</summary>
    private void RemoveFixed(Collider2D collider)
    {
        var index = collider.FixedIndex;
        collider.FixedIndex = -1;
        collider.Transform.RemoveWatcher(collider);
        if (index < 0 || index >= _fixedColliders.Count || !ReferenceEquals(_fixedColliders[index], collider))
        {
            RemoveReference(_fixedColliders, collider);
            return;
        }

        var last = _fixedColliders[^1];
        _fixedColliders[index] = last;
        last.FixedIndex = index;
        _fixedColliders.RemoveAt(_fixedColliders.Count - 1);
    }

    /// <summary>Remembers the pose the collider's shapes are built at; a body of its own is placed there.</summary>
    private static void PlaceFixedBody(Collider2D collider, Body body)
    {
        var transform = collider.Transform;
        collider.SyncedPosition = Flat(transform.Position);
        collider.SyncedAngle = transform.Angle;
        if (!collider.SharesBody)
        {
            body.SetTransform(collider.SyncedPosition.ToAether(), AetherConversions.ToRadians(collider.SyncedAngle));
        }
    }

    /// <summary>A shared body sits at the origin, so its shapes are in world space; a body of its own is at the object's pose.</summary>
    private void BuildFixedFixtures(Collider2D collider, Body body)
    {
        if (collider.SharesBody)
        {
            BuildFixtures(collider, body, Vec2.Zero, 0f);
        }
        else
        {
            BuildFixtures(collider, body, collider.SyncedPosition, collider.SyncedAngle);
        }
    }

    /// <summary>Creates the collider's fixtures on a body at the given pose.</summary>
    private void BuildFixtures(Collider2D collider, Body body, Vec2 bodyPosition, float bodyAngle)
    {
        var frame = new ShapeFrame(collider.Transform, bodyPosition, bodyAngle);
        if (collider is EdgeCollider2D edge)
        {
            if (!edge.PrepareWorldPoints(frame))
            {
                return;
            }

            if (collider.AttachedRigidbody is null)
            {
                _edges.Join(edge);
            }
        }

        _shapeBuffer.Clear();
        try
        {
            collider.CreateShapes(frame, _shapeBuffer);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogError($"{collider.GetType().Name} on '{collider.Name}': its shape could not be built: {ex.GetType().Name}: {ex.Message}.");
            _shapeBuffer.Clear();
            return;
        }

        foreach (var shape in _shapeBuffer)
        {
            var fixture = body.CreateFixture(shape);
            fixture.Tag = collider;
            fixture.IsSensor = collider.IsTrigger;
            fixture.Friction = collider.Friction;
            fixture.Restitution = collider.Bounciness;
            collider.Fixtures.Add(fixture);
        }

        _shapeBuffer.Clear();
    }

    private void AdoptColliders(Rigidbody2D rigidbody)
    {
        foreach (var collider in rigidbody.GameObject.GetComponentsInChildren<Collider2D>())
        {
            if (collider.EnableNotified && !collider.IsDestroyed && ReferenceEquals(collider.World, this)
                && !ReferenceEquals(collider.AttachedRigidbody, rigidbody) && ReferenceEquals(FindRigidbody(collider), rigidbody))
            {
                DetachCollider(collider);
                AttachCollider(collider);
            }
        }

        var body = rigidbody.Body!;
        foreach (var collider in rigidbody.Colliders)
        {
            if (collider.Fixtures.Count == 0)
            {
                BuildFixtures(collider, body, Flat(rigidbody.Transform.Position), rigidbody.Transform.Angle);
            }
        }
    }

    private void AttachPending()
    {
        if (_pendingAttach.Count == 0)
        {
            return;
        }

        var pending = _pendingAttach.ToArray();
        _pendingAttach.Clear();
        foreach (var collider in pending)
        {
            if (!collider.IsDestroyed && collider.EnableNotified && collider.OwnBody is null && collider.AttachedRigidbody is null)
            {
                AttachCollider(collider);
            }
        }
    }

    private void BuildWaitingJoints()
    {
        foreach (var joint in _joints)
        {
            if (joint.Handle is null)
            {
                joint.TryBuild(_world);
            }
        }
    }

    private void ReleaseJoint(WheelJoint2D joint)
    {
        if (joint.Handle is { } handle)
        {
            if (handle.World is not null)
            {
                _world.Remove(handle);
            }

            joint.Handle = null;
        }
    }

    /// <summary>A fixed collider's transform (or one of its parents) was moved: its body follows at the next step.</summary>
    internal void FixedColliderMoved(Collider2D collider)
    {
        if (!collider.MoveQueued && collider.OwnBody is not null)
        {
            collider.MoveQueued = true;
            _movedFixedColliders.Add(collider);
        }
    }

    /// <summary>Fixed colliders whose objects were moved by code follow them; the ground that stayed is not looked at.</summary>
    private void SyncFixedColliders()
    {
        foreach (var collider in _movedFixedColliders)
        {
            collider.MoveQueued = false;
            if (collider.OwnBody is not { } body || !ReferenceEquals(collider.World, this))
            {
                continue;
            }

            var transform = collider.Transform;
            var position = transform.Position;
            var angle = transform.Angle;
            if (position.X == collider.SyncedPosition.X && position.Y == collider.SyncedPosition.Y && angle == collider.SyncedAngle)
            {
                continue;
            }

            if (collider.SharesBody)
            {
                GiveOwnBody(collider, body);
            }
            else
            {
                PlaceFixedBody(collider, body);
            }
        }

        _movedFixedColliders.Clear();
    }

    private void PrepareBodies(float deltaTime)
    {
        if (_bodiesNeedSort)
        {
            // Parents write their pose before their children, so a child's pose is not shifted afterwards.
            _bodies.Sort((a, b) => Depth(a).CompareTo(Depth(b)));
            _bodiesNeedSort = false;
        }

        var gravity = _world.Gravity;
        foreach (var rigidbody in _bodies)
        {
            var body = rigidbody.Body!;
            TakeTransformPose(rigidbody, body);
            ApplyPendingMove(rigidbody, body, deltaTime);
            if (rigidbody.GravityScale != 1f && rigidbody.GravityScale != 0f && body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && body.Awake)
            {
                body.ApplyForce(gravity * (rigidbody.GravityScale * body.Mass), body.WorldCenter);
            }
        }
    }

    /// <summary>A transform moved by code (a teleport) moves the body with it.</summary>
    private static void TakeTransformPose(Rigidbody2D rigidbody, Body body)
    {
        var transform = rigidbody.Transform;
        var position = transform.Position;
        var angle = transform.Angle;
        if (position.X == rigidbody.SyncedPosition.X && position.Y == rigidbody.SyncedPosition.Y && angle == rigidbody.SyncedAngle)
        {
            return;
        }

        var current = AetherConversions.ToDegrees(body.Rotation);
        var rotation = current + Rigidbody2D.DeltaAngle(current, angle);
        body.SetTransform(new AetherVector2(position.X, position.Y), AetherConversions.ToRadians(rotation));
        body.Awake = true;
        rigidbody.RememberTransformPose();
    }

    private static void ApplyPendingMove(Rigidbody2D rigidbody, Body body, float deltaTime)
    {
        if (rigidbody.PendingMovePosition is null && rigidbody.PendingMoveRotation is null)
        {
            return;
        }

        var target = rigidbody.PendingMovePosition?.ToAether() ?? body.Position;
        var rotation = rigidbody.PendingMoveRotation is { } degrees ? AetherConversions.ToRadians(degrees) : body.Rotation;
        rigidbody.PendingMovePosition = null;
        rigidbody.PendingMoveRotation = null;
        if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic)
        {
            // A kinematic body travels there during the step, so it pushes what lies in its way.
            rigidbody.MoveRestore = (body.LinearVelocity, body.AngularVelocity);
            body.LinearVelocity = (target - body.Position) * (1f / deltaTime);
            body.AngularVelocity = (rotation - body.Rotation) / deltaTime;
            return;
        }

        body.SetTransform(target, rotation);
        body.Awake = true;
    }

    private void FinishBodies()
    {
        foreach (var rigidbody in _bodies)
        {
            var body = rigidbody.Body!;
            if (rigidbody.MoveRestore is { } restore)
            {
                body.LinearVelocity = restore.Linear;
                body.AngularVelocity = restore.Angular;
                rigidbody.MoveRestore = null;
            }

            if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && rigidbody.BodyMovedSinceWrite())
            {
                rigidbody.WritePoseToTransform();
            }
        }
    }

    private void LogError(string message) => Engine?.Log.Error(message);
}
