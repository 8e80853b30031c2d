using Engine.Core;
using Engine.Mathematics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics;

/// <summary>
/// A 2D collision shape on a scene object. It joins the nearest <see cref="Rigidbody2D"/> on its
/// object or up the hierarchy; without one it is fixed ground (a static body of its own). Changing
/// a shape value rebuilds the shape at once.
/// </summary>
public abstract class Collider2D : Component, ITransformWatcher
{
    private bool _isTrigger;
    private PhysicsMaterial2D? _material;
    private float _density = 1f;
    private Vec2 _offset = Vec2.Zero;

    /// <summary>A trigger reports overlaps (trigger moments) and does not push anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                Rebuild();
            }
        }
    }

    /// <summary>Friction and bounciness; null uses the default surface (friction 0.4, no bounce).</summary>
    public PhysicsMaterial2D? Material
    {
        get => _material;
        set
        {
            _material = value;
            Rebuild();
        }
    }

    /// <summary>Mass per unit area, used while the body computes its mass from its colliders.</summary>
    public float Density
    {
        get => _density;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                LogError($"density must be a finite number of at least 0, not {value}");
                return;
            }

            _density = value;
            Rebuild();
        }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vec2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider moves with; null for fixed ground.</summary>
    public Rigidbody2D? AttachedRigidbody { get; internal set; }

    /// <summary>True while the collider has a shape in the physics world.</summary>
    public bool HasShape => Fixtures.Count > 0;

    internal List<Fixture> Fixtures { get; private set; } = [];

    /// <summary>
    /// True when one of this collider's shapes touched a solid collider (not a trigger) on a layer
    /// of <paramref name="layerMask"/> after the last step.
    /// </summary>
    public bool IsTouchingLayers(int layerMask = Physics2DWorld.AllLayers)
    {
        foreach (var fixture in Fixtures)
        {
            for (var edge = fixture.Body?.ContactList; edge is not null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (contact.IsTouching && OtherOf(contact, fixture) is { IsSensor: false, Tag: Collider2D other }
                    && (layerMask & (1 << Physics2DWorld.LayerIndex(other.GameObject.Layer))) != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The static body of a collider without a rigid body.</summary>
    internal Body? OwnBody { get; set; }

    /// <summary>True when <see cref="OwnBody"/> is a static body shared with other fixed colliders that have not moved.</summary>
    internal bool SharesBody { get; set; }

    /// <summary>Where the world keeps this collider among its fixed ones; −1 when it is not fixed ground.</summary>
    internal int FixedIndex { get; set; } = -1;

    internal Physics2DWorld? World { get; set; }

    /// <summary>The transform pose the own static body was last placed at.</summary>
    internal Vec2 SyncedPosition { get; set; }

    internal float SyncedAngle { get; set; }

    /// <summary>True while the world has this fixed collider in its list of moved ones.</summary>
    internal bool MoveQueued { get; set; }

    /// <summary>The object of the rigid body this collider last moved with, for moments sent after it left.</summary>
    internal GameObject? LastBodyObject { get; set; }

    /// <summary>Identifies the collider in contact pairs; given by the world at first registration.</summary>
    internal int PairId { get; set; }

    internal float Friction => _material?.Friction ?? PhysicsMaterial2D.DefaultFriction;

    internal float Bounciness => _material?.Bounciness ?? PhysicsMaterial2D.DefaultBounciness;

    private static Fixture? OtherOf(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact, Fixture own) =>
        ReferenceEquals(contact.FixtureA, own) ? contact.FixtureB : ReferenceEquals(contact.FixtureB, own) ? contact.FixtureA : null;

    /// <summary>Adds this collider's shapes, in the frame of the carrying body, to the list.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<Shape> shapes);

    protected internal override void OnEnable() => Physics2DWorld.Of(Engine).AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnCloned()
    {
        Fixtures = [];
        OwnBody = null;
        SharesBody = false;
        FixedIndex = -1;
        MoveQueued = false;
        World = null;
        AttachedRigidbody = null;
        LastBodyObject = null;
        PairId = 0;
    }

    void ITransformWatcher.OnTransformChanged() => World?.FixedColliderMoved(this);

    /// <summary>Builds the shape again after a value changed (no effect while not in the world).</summary>
    protected void Rebuild() => World?.RebuildCollider(this);

    protected void LogError(string problem)
    {
        var log = GameObject?.Engine?.Log;
        log?.Error($"{GetType().Name} on '{Name}': {problem}.");
    }

    protected void LogWarning(string problem)
    {
        var log = GameObject?.Engine?.Log;
        log?.Warning($"{GetType().Name} on '{Name}': {problem}.");
    }
}
