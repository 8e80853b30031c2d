/*
 * Tests the folder graph that NamespaceCycles reads from source text, first on the real game and
 * then on small made-up inputs. The game tests build the graph with ReadGraph, look for a cycle,
 * and compare its imports with the folder table in the architecture document. The remaining tests
 * feed FindCycle hand-written edges, or write two source files to a temporary folder and run the
 * whole path from text to cycle.
 */
namespace FlipHaul.Tests;

public class NamespaceCycleTests
{
    /// <summary>
    /// With 2, sub-namespaces are merged into their top folder. With int.MaxValue, Reduce runs out
    /// of dots and returns the full name, so each namespace is a node of its own.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void The_game_folders_import_each_other_without_a_cycle(int segments)
    {
        var game = NamespaceCycles.GameSourceFolder();
        var graph = NamespaceCycles.ReadGraph(game, NamespaceCycles.OtherProjectsNamespaces(game), segments);

        // An empty or badly read graph would have no cycle either, so a known node and a known
        // import are checked first.
        Assert.Contains("FlipHaul.Scenes", graph.Keys);
        Assert.Contains("FlipHaul.Stage", graph["FlipHaul.Scenes"]);
        var cycle = NamespaceCycles.FindCycle(graph);
        Assert.True(cycle is null, "the game namespaces form a cycle: " + string.Join(" -> ", cycle ?? []));
    }

    [Fact]
    public void Each_top_folder_imports_only_folders_above_it_in_the_architecture_map()
    {
        var game = NamespaceCycles.GameSourceFolder();
        var graph = NamespaceCycles.ReadGraph(game, NamespaceCycles.OtherProjectsNamespaces(game));
        var map = FolderMap(Path.Combine(game, "..", "..", "docs", "ARCHITECTURE.md"));

        // This has to come before the order check: IndexOf gives -1 for an unlisted folder, which
        // is never greater than the importer's row, so importing one would go unnoticed.
        Assert.All(graph.Keys.Where(ns => ns != "FlipHaul"), ns => Assert.True(map.Contains(ns), ns + " is missing from the folder map"));
        // A folder may import rows above its own: row 3 importing row 1 is fine, row 1 importing
        // row 3 is reported. The root namespace is left out as an importer, and as a target it is
        // not in the map, so its index of -1 passes.
        var upward = graph
            .Where(node => node.Key != "FlipHaul")
            .SelectMany(node => node.Value.Where(target => map.IndexOf(target) > map.IndexOf(node.Key)).Select(target => node.Key + " imports " + target))
            .ToList();
        Assert.True(upward.Count == 0, "imports of folders listed below the importer: " + string.Join(", ", upward));
    }

    /// <summary>The folders of the game's folder table, lowest first, as namespaces.</summary>
    private static List<string> FolderMap(string architecture)
    {
        // Takes the first unbroken run of lines starting with '|' after the heading. Splitting "|
        // `Menu` | text |" leaves an empty entry before the first bar, so the folder is at index
        // 1. Header and divider rows drop out because their cell has no backtick. The row order is
        // kept, as the caller compares positions.
        var lines = File.ReadAllLines(architecture);
        var start = Array.FindIndex(lines, line => line.StartsWith("Folders of `src/FlipHaul`", StringComparison.Ordinal));
        Assert.True(start >= 0, "docs/ARCHITECTURE.md has no folder table");
        return lines.Skip(start)
            .SkipWhile(line => !line.StartsWith('|'))
            .TakeWhile(line => line.StartsWith('|'))
            .Select(line => line.Split('|', StringSplitOptions.TrimEntries)[1])
            .Where(cell => cell.StartsWith('`'))
            .Select(cell => "FlipHaul." + cell.Trim('`'))
            .ToList();
    }

    /// <summary>
    /// In the second row C is reached twice, but never while it is still on the current path, so it
    /// is no cycle. In the last row the walk is A, B, C and then B again; the result starts at B
    /// and leaves out A, which only leads into the loop.
    /// </summary>
    public static TheoryData<string, string?> Graphs() => new()
    {
        { "A>B B>C", null },
        { "A>B A>C B>C C>D", null },
        { "A>B B>C C>A", "A -> B -> C -> A" },
        { "A>B B>C C>B", "B -> C -> B" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void A_cycle_is_found_along_its_imports(string edges, string? expected)
    {
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var edge in edges.Split(' '))
        {
            var (from, to) = (edge[..edge.IndexOf('>')], edge[(edge.IndexOf('>') + 1)..]);
            // Both ends become keys, so a node that imports nothing, such as C in "A>B B>C", is
            // still in the graph.
            graph.TryAdd(from, []);
            graph.TryAdd(to, []);
            graph[from].Add(to);
        }

        var cycle = NamespaceCycles.FindCycle(graph);

        Assert.Equal(expected, cycle is null ? null : string.Join(" -> ", cycle));
    }

    /// <summary>Two files, "namespace|code" each, of a small game folder and the cycle their imports make.</summary>
    public static TheoryData<string, string, string?> Folders() => new()
    {
        // A static using names a type: its namespace is the import.
        { "FlipHaul.High|using FlipHaul.Low;", "FlipHaul.Low|using static FlipHaul.High.A;", "FlipHaul.High -> FlipHaul.Low -> FlipHaul.High" },
        // Sub-namespaces count as their top folder, whichever of them imports.
        { "FlipHaul.High.Sub|using FlipHaul.Low.Deep;", "FlipHaul.Low.Deep|using FlipHaul.High;", "FlipHaul.High -> FlipHaul.Low -> FlipHaul.High" },
        // A qualified name is an import without a using line, with or without the root name.
        { "FlipHaul.High|using FlipHaul.Low;", "FlipHaul.Low|class B { object M() => High.A.Make(); }", "FlipHaul.High -> FlipHaul.Low -> FlipHaul.High" },
        { "FlipHaul.High|using FlipHaul.Low;", "FlipHaul.Low|class B { object M() => FlipHaul.High.A.Make(); }", "FlipHaul.High -> FlipHaul.Low -> FlipHaul.High" },
        // A member that shares a folder's name is not an import, nor is a folder's own sub-namespace.
        { "FlipHaul.High|using FlipHaul.Low;", "FlipHaul.Low|class B { int High => 0; int M() => High.CompareTo(1); }", null },
        { "FlipHaul.High.Sub|using FlipHaul.High;", "FlipHaul.High|using FlipHaul.High.Sub;", null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_that_imports_back_is_reported(string first, string second, string? expected)
    {
        var folder = Directory.CreateTempSubdirectory("namespaces");
        try
        {
            // The first file also declares type A, because a static using or a qualified name only
            // counts when its last part is a known type or namespace. The declaration starts its
            // line, as the type pattern does not match indented types.
            WriteFile(folder, "A.cs", first, "public static class A { public static object Make() => new(); }");
            WriteFile(folder, "B.cs", second, "");

            var cycle = NamespaceCycles.FindCycle(NamespaceCycles.ReadGraph(folder.FullName));

            Assert.Equal(expected, cycle is null ? null : string.Join(" -> ", cycle));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Splits "namespace|code" at the first bar, which must be present. Code that begins with
    /// "using" goes above the namespace line, and other code goes below it after the extra text.
    /// The result is only read as text and never compiled.
    /// </summary>
    private static void WriteFile(DirectoryInfo folder, string name, string file, string extra)
    {
        var (ns, code) = (file[..file.IndexOf('|', StringComparison.Ordinal)], file[(file.IndexOf('|', StringComparison.Ordinal) + 1)..]);
        var usings = code.StartsWith("using", StringComparison.Ordinal) ? code + "\n" : "";
        var body = usings.Length == 0 ? code : "";
        File.WriteAllText(Path.Combine(folder.FullName, name), $"{usings}namespace {ns};\n{extra}\n{body}\n");
    }
}
