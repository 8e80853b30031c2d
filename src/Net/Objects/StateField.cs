namespace Net.Objects;

/// <summary>
/// One declared field of a component's state block: its name, its first word and how many words it
/// takes. Fields are made only by a <see cref="StateLayoutBuilder"/>, which hands out the words, and
/// a component reads and writes a field only through the layout it was declared in.
/// </summary>
public abstract class StateField
{
    private protected StateField(string name, int offset, int count, object layoutKey)
    {
        Name = name;
        Offset = offset;
        Count = count;
        LayoutKey = layoutKey;
    }

    public string Name { get; }

    /// <summary>The field's first word within its component's state block.</summary>
    public int Offset { get; }

    /// <summary>Words the field takes.</summary>
    public int Count { get; }

    /// <summary>What the words hold, in a few words ("int", "float, steps of 0.001", "reference").</summary>
    public abstract string Kind { get; }

    /// <summary>Identifies the layout the field was declared in; the same object as its <see cref="StateLayout"/>'s.</summary>
    internal object LayoutKey { get; }

    public override string ToString() => Count == 1 ? $"{Name} (word {Offset}, {Kind})" : $"{Name} (words {Offset}-{Offset + Count - 1}, {Kind})";
}
