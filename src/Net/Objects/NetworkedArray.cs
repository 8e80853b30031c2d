/*
 * Wraps a run of words inside a component's state, so copies of the struct read and write the same
 * elements through the owner.
 */
namespace Net.Objects;

/// <summary>A fixed-length array of ints in a component's state block, one word per element.</summary>
public readonly struct NetworkedArray : IEquatable<NetworkedArray>
{
    private readonly NetworkedComponent _owner;
    private readonly int _firstWord;
    private readonly string _property;

    internal NetworkedArray(NetworkedComponent owner, int firstWord, int length, string property)
    {
        _owner = owner;
        _firstWord = firstWord;
        Length = length;
        _property = property;
    }

    public int Length { get; }

    public int this[int index]
    {
        get => _owner.ReadWordAt(_firstWord + Check(index), _property);
        set => _owner.WriteWordAt(_firstWord + Check(index), value, _property);
    }

    /// <summary>
    /// Returns a snapshot: later writes to either side do not show in the other.
    /// </summary>
    public int[] ToArray()
    {
        var copy = new int[Length];
        for (var i = 0; i < Length; i++)
        {
            copy[i] = this[i];
        }

        return copy;
    }

    /// <summary>
    /// Equal means the same place in the same component, not equal contents; Length is not
    /// compared.
    /// </summary>
    public bool Equals(NetworkedArray other) => ReferenceEquals(_owner, other._owner) && _firstWord == other._firstWord;

    public override bool Equals(object? obj) => obj is NetworkedArray other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_owner, _firstWord);

    public static bool operator ==(NetworkedArray left, NetworkedArray right) => left.Equals(right);

    public static bool operator !=(NetworkedArray left, NetworkedArray right) => !left.Equals(right);

    /// <summary>
    /// The casts cover both bounds in one comparison: -1 becomes 4294967295, which is never below
    /// Length. Without this check an index could reach words outside the array.
    /// </summary>
    private int Check(int index) =>
        (uint)index < (uint)Length ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"{_property} has {Length} elements.");
}
