namespace Net.Objects;

/// <summary>A whole number in one word, or a coding of the caller's own that fits one.</summary>
public sealed class StateInt : StateField
{
    private readonly string? _coding;

    internal StateInt(string name, int offset, string? coding, object layoutKey)
        : base(name, offset, 1, layoutKey) => _coding = coding;

    public override string Kind => _coding ?? "int";
}
