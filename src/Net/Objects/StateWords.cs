namespace Net.Objects;

/// <summary>
/// A fixed run of <see cref="StateField.Count"/> words, read as a <see cref="NetworkedArray"/>: an
/// array of ints, or words a caller codes itself.
/// </summary>
public sealed class StateWords : StateField
{
    private readonly string? _coding;

    internal StateWords(string name, int offset, int length, string? coding, object layoutKey)
        : base(name, offset, length, layoutKey) => _coding = coding;

    public override string Kind => _coding is null ? $"{Count} words" : $"{_coding} in {Count} words";
}
