/*
 * Stores placement relative to the parent and derives the world placement through the Parent
 * links. World matrices are cached behind a dirty flag, while world rotation and scale are
 * multiplied up the chain at each read. The local setters end in Changed, which notifies watchers
 * in the subtree and marks the cached matrices below as out of date. SetParent and detaching must
 * keep the Parent link, the parent's child list and the ancestors' watcher counts in step. For
 * bulk removal, BeginChildRelease and EndChildRelease bracket a time in which leaving children
 * lose their Parent but stay listed.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent,
/// and the world placement derived from the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Shared by all transforms without children, so it must stay empty; adding a child makes a
    /// list of the transform's own.
    /// </summary>
    private static readonly List<Transform> NoChildren = [];

    // Made on the first child: most objects (decorations among them) never get one.
    private List<Transform>? _children;
    private Vec3 _localPosition = Vec3.Zero;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;
    private bool _releasingChildren;

    // Watchers on this transform, and how many there are here and below: a move tells only the
    // branches that have one, so ground that never moves costs nothing per step.
    private List<ITransformWatcher>? _watchers;
    private int _watchedInSubtree;

    internal Transform()
    {
    }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children ?? NoChildren;

    public int ChildCount => _children?.Count ?? 0;

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length, as a quaternion of another length would distort the matrix
            // built from it.
            _localRotation = value.Normalized;
            Changed();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    /// <summary>Local rotation about z in degrees, counter-clockwise positive.</summary>
    public float LocalAngle
    {
        get => _localRotation.Angle;
        set => LocalRotation = Quat.FromAngle(value);
    }

    public Vec3 Position
    {
        get
        {
            var m = LocalToWorld;
            return new Vec3(m.M41, m.M42, m.M43);
        }
        // Converts into the parent's space: under an unrotated, unscaled parent at (10, 0, 0),
        // world (12, 0, 0) is stored as (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get => Parent is null ? _localRotation : (Parent.Rotation * _localRotation).Normalized;
        // Takes the parent's rotation out first: for 90 degrees in the world under a parent at 30,
        // the local angle becomes 60.
        set => LocalRotation = Parent is null ? value : Parent.Rotation.Inverse * value;
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Angle
    {
        get => Rotation.Angle;
        set => Rotation = Quat.FromAngle(value);
    }

    /// <summary>
    /// Multiplies scales level by level and leaves rotation out, so under a rotated, unevenly
    /// scaled parent it can differ from the scaling in LocalToWorld.
    /// </summary>
    public Vec3 LossyScale => Parent is null ? _localScale : Vec3.Scale(Parent.LossyScale, _localScale);

    public Vec3 Right => Rotation * Vec3.Right;

    public Vec3 Up => Rotation * Vec3.Up;

    public Vec3 Forward => Rotation * Vec3.Forward;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // System.Numerics treats points as rows, so the leftmost matrix applies first:
                // scale, rotate, move, then the parent's matrix. Reading the parent's matrix also
                // refreshes each dirty ancestor.
                var local = Matrix4x4.CreateScale(_localScale.ToNumerics())
                    * Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics())
                    * Matrix4x4.CreateTranslation(_localPosition.ToNumerics());
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                _dirty = false;
            }

            return _localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on an axis leaves no inverse. Identity is used then, so InverseTransformPoint
    /// returns its input and setting a child's Position stores the world value as local.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vec3 TransformPoint(Vec3 local) => Vec3.FromNumerics(Vector3.Transform(local.ToNumerics(), LocalToWorld));

    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.FromNumerics(Vector3.Transform(world.ToNumerics(), WorldToLocal));

    /// <summary>
    /// Applies rotation only, so scale and position do not affect a direction.
    /// </summary>
    public Vec3 TransformDirection(Vec3 local) => Rotation * local;

    public Vec3 InverseTransformDirection(Vec3 world) => Rotation.Inverse * world;

    public Transform? GetChild(int index) => (_children ?? NoChildren)[index];

    /// <summary>
    /// Looks at direct children only and returns the first match in sibling order.
    /// </summary>
    public Transform? FindChild(string name)
    {
        if (_children is null)
        {
            return null;
        }

        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so a transform counts as its own child; SetParent
        // relies on that to refuse parenting an object to itself.
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this object under a new parent (or to the root when null). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // A cycle would leave the walks along Parent without an end.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
        }

        // Read before the links change, since all four depend on the old parent.
        var wasActive = GameObject.ActiveInHierarchy;
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        Parent?.RemoveChild(this);
        // The old ancestors give up this subtree's watchers while Parent still leads to them, and
        // the new ones gain them after the switch. With 2 watchers in the subtree, each old
        // ancestor loses 2 and each new one gains 2.
        Parent?.AdjustWatched(-_watchedInSubtree);
        Parent = parent;
        parent?.AddChild(this);
        parent?.AdjustWatched(_watchedInSubtree);
        Changed();

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vec3.One;
            // World scale 6 under a parent scale of 2 gives local scale 3.
            LocalScale = new Vec3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }

        // Told last, when links and placement are final, with the active state from before the
        // move to compare against.
        GameObject.OnParentChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent.RemoveChild(this);
        // The index counts after removal: with A, B, C, moving A to 2 gives B, C, A. Larger values
        // are clamped to the end.
        Parent.InsertChild(Math.Clamp(index, 0, Parent.ChildCount), this);
    }

    internal void DetachFromParentWithoutNotify()
    {
        // During a release the parent's list is left alone; clearing Parent below is what tells
        // EndChildRelease to drop this entry. Watcher counts are adjusted either way.
        if (Parent is { _releasingChildren: false } parent)
        {
            parent.RemoveChild(this);
        }

        Parent?.AdjustWatched(-_watchedInSubtree);
        Parent = null;
        Changed();
    }

    /// <summary>
    /// Children that leave from now on stay in the list until <see cref="EndChildRelease"/> drops
    /// them all in one pass: taking thousands of children out one at a time from the front of a
    /// long list would move the rest of it each time. False when a release is already under way;
    /// only the caller that began one ends it.
    /// </summary>
    internal bool BeginChildRelease()
    {
        if (_releasingChildren)
        {
            return false;
        }

        _releasingChildren = true;
        return true;
    }

    internal void EndChildRelease()
    {
        _releasingChildren = false;
        if (_children is null)
        {
            return;
        }

        // Packs the remaining children to the front in order, then cuts the tail: if B and D left
        // A, B, C, D, then A and C move to 0 and 1 and two entries go.
        var kept = 0;
        for (var i = 0; i < _children.Count; i++)
        {
            if (ReferenceEquals(_children[i].Parent, this))
            {
                _children[kept++] = _children[i];
            }
        }

        _children.RemoveRange(kept, _children.Count - kept);
    }

    internal void AddWatcher(ITransformWatcher watcher)
    {
        (_watchers ??= []).Add(watcher);
        AdjustWatched(1);
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        if (_watchers is null)
        {
            return;
        }

        for (var i = 0; i < _watchers.Count; i++)
        {
            if (ReferenceEquals(_watchers[i], watcher))
            {
                _watchers.RemoveAt(i);
                AdjustWatched(-1);
                return;
            }
        }
    }

    private void AdjustWatched(int delta)
    {
        if (delta == 0)
        {
            return;
        }

        // Starts here and goes up to the root, so each count covers a transform's own watchers and
        // those below it.
        for (var t = this; t is not null; t = t.Parent)
        {
            t._watchedInSubtree += delta;
        }
    }

    private void Changed()
    {
        NotifyWatchers();
        MarkDirty();
    }

    private void NotifyWatchers()
    {
        // A zero count means no watcher here or below, so the whole branch is skipped.
        if (_watchedInSubtree == 0)
        {
            return;
        }

        if (_watchers is not null)
        {
            // OnTransformChanged must not add or remove watchers on this transform: List
            // enumeration throws when the list changes.
            foreach (var watcher in _watchers)
            {
                watcher.OnTransformChanged();
            }
        }

        if (_children is not null)
        {
            foreach (var child in _children)
            {
                child.NotifyWatchers();
            }
        }
    }

    private void AddChild(Transform child) => (_children ??= []).Add(child);

    private void InsertChild(int index, Transform child) => (_children ??= []).Insert(index, child);

    /// <summary>By reference: destroyed objects compare equal to each other.</summary>
    private void RemoveChild(Transform child)
    {
        if (_children is null)
        {
            return;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            if (ReferenceEquals(_children[i], child))
            {
                _children.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// A divisor near zero returns the dividend, so a flattened parent gives no infinite scale: 6
    /// by 0 stays 6.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    private void MarkDirty()
    {
        // Stopping here is enough because a dirty transform has only dirty descendants: computing
        // a descendant's matrix would have refreshed this one too.
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        if (_children is null)
        {
            return;
        }

        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }
}
