namespace Net.Objects;

/// <summary>A whole number in one word.</summary>
public sealed class StateInt : StateField
{
    internal StateInt(string name, int offset, object layoutKey)
        : base(name, offset, 1, layoutKey)
    {
    }

    public override string Kind => "int";
}
