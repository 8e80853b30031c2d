namespace Net.Objects;

/// <summary>Text of up to <see cref="Capacity"/> UTF-16 units: a length word, then one word per unit.</summary>
public sealed class StateText : StateField
{
    internal StateText(string name, int offset, int capacity, object layoutKey)
        : base(name, offset, capacity + 1, layoutKey) => Capacity = capacity;

    public int Capacity { get; }

    public override string Kind => $"text of {Capacity}";
}
