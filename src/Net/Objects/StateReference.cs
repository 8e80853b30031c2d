namespace Net.Objects;

/// <summary>
/// A reference to a networked component of type <typeparamref name="T"/>, in two words: the
/// object's id, then the component's index among the object's networked components plus one
/// (0 for none).
/// </summary>
public sealed class StateReference<T> : StateField
    where T : NetworkedComponent
{
    internal StateReference(string name, int offset, object layoutKey)
        : base(name, offset, StateLayoutBuilder.ReferenceWords, layoutKey)
    {
    }

    public override string Kind => $"reference to {typeof(T).Name}";
}
