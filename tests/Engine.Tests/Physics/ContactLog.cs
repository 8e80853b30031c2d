/*
 * Gives tests a memory of callbacks: each handler appends kind, other collider and step number to
 * one list, in order of arrival, which Count then filters.
 */
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Records the contact moments its object receives, with the physics step they came in.</summary>
internal sealed class ContactLog : Component
{
    public List<(string Kind, Collider2D Other, long Step)> Entries = [];
    public List<Collision2D> Collisions = [];
    public Action<ContactLog, Collider2D>? OnEnter;

    /// <summary>
    /// A null collider counts every entry of the kind. Matching by reference keeps entries
    /// countable after their collider was destroyed.
    /// </summary>
    public int Count(string kind, Collider2D? other = null) =>
        Entries.Count(e => e.Kind == kind && (other is null || ReferenceEquals(e.Other, other)));

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Add("enter", other);
        // The entry is stored first, so it survives a callback that destroys objects.
        OnEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerStay2D(Collider2D other) => Add("stay", other);

    protected internal override void OnTriggerExit2D(Collider2D other) => Add("exit", other);

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        // The separate kind keeps solid hits out of the "enter" counts.
        Add("collision", collision.Collider);
        Collisions.Add(collision);
        OnEnter?.Invoke(this, collision.Collider);
    }

    private void Add(string kind, Collider2D other) => Entries.Add((kind, other, Time.FixedStepCount));
}
