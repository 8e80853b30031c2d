using System.Runtime.CompilerServices;
using FlipHaul.Online.Players;
using Net.Objects;

namespace FlipHaul.Tests.Online;

/// <summary>The table of state words in docs/ARCHITECTURE.md is the one the components declare.</summary>
public sealed class StateLayoutDocTests
{
    private const string TableTitle = "State words of the networked components";

    [Fact]
    public void The_architecture_table_of_state_words_matches_the_declared_layouts()
    {
        var expected = DeclaredRows();
        var documented = DocumentedRows();

        Assert.True(
            expected.SequenceEqual(documented),
            "docs/ARCHITECTURE.md's table \"" + TableTitle + "\" differs from the declarations; it should read:\n"
            + "| Component | Words | Field | Holds |\n|---|---|---|---|\n" + string.Join('\n', expected));
    }

    /// <summary>The networked components of the network layer and the game that declare words, by name.</summary>
    private static List<Type> DeclaringComponents() =>
        new[] { typeof(NetworkedComponent).Assembly, typeof(RoomPlayer).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(NetworkedComponent)) && !t.IsAbstract)
            .Where(t => LayoutOf(t).WordCount > 0)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// A component's layout is immutable and built once per type, so an instance made without its
    /// constructor (no engine, no object) gives the same one.
    /// </summary>
    private static StateLayout LayoutOf(Type component) =>
        ((NetworkedComponent)RuntimeHelpers.GetUninitializedObject(component)).Layout;

    private static List<string> DeclaredRows() =>
        DeclaringComponents()
            .SelectMany(t => LayoutOf(t).Fields.Select(f => $"| `{t.Name}` | {Words(f)} | `{f.Name}` | {f.Kind} |"))
            .ToList();

    private static string Words(StateField field) =>
        field.Count == 1 ? $"{field.Offset}" : $"{field.Offset}-{field.Offset + field.Count - 1}";

    private static List<string> DocumentedRows()
    {
        var path = Path.Combine(NamespaceCycles.GameSourceFolder(), "..", "..", "docs", "ARCHITECTURE.md");
        var lines = File.ReadAllLines(path);
        var start = Array.FindIndex(lines, line => line.StartsWith(TableTitle, StringComparison.Ordinal));
        Assert.True(start >= 0, "docs/ARCHITECTURE.md has no table \"" + TableTitle + "\"");
        return lines.Skip(start)
            .SkipWhile(line => !line.StartsWith('|'))
            .TakeWhile(line => line.StartsWith('|'))
            .Skip(2)
            .Select(line => line.Trim())
            .ToList();
    }
}
