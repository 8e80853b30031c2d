namespace Net.Objects;

/// <summary>A flag in one word: 1 for true, 0 for false (any other value reads as true).</summary>
public sealed class StateBool : StateField
{
    internal StateBool(string name, int offset, object layoutKey)
        : base(name, offset, 1, layoutKey)
    {
    }

    public override string Kind => "bool";
}
