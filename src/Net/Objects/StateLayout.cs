namespace Net.Objects;

/// <summary>
/// The declared state block of one kind of networked component: its fields in word order, laid end
/// to end from word 0, and the block's size. Built once per component type by a
/// <see cref="StateLayoutBuilder"/> and never changed, so every machine running the same build
/// agrees on every offset.
/// </summary>
public sealed class StateLayout
{
    internal StateLayout(string name, IReadOnlyList<StateField> fields, object key)
    {
        Name = name;
        Fields = fields;
        Key = key;
        WordCount = fields.Count == 0 ? 0 : fields[^1].Offset + fields[^1].Count;
    }

    /// <summary>The layout of a component without networked properties.</summary>
    public static StateLayout Empty { get; } = new StateLayoutBuilder("none").Build();

    /// <summary>The component type the layout belongs to.</summary>
    public string Name { get; }

    public IReadOnlyList<StateField> Fields { get; }

    public int WordCount { get; }

    internal object Key { get; }

    public bool Holds(StateField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        return ReferenceEquals(field.LayoutKey, Key);
    }

    public override string ToString() => $"{Name} ({WordCount} words)";
}
