/*
 * Checks that the game's namespaces have no import cycle, and that NamespaceCycles would find one
 * if they had. The first test reads the real source, the second feeds FindCycle small graphs
 * written as text, and the third runs reading and searching together on two temporary files.
 */
namespace FlipHaul.Tests;

public class NamespaceCycleTests
{
    [Fact]
    public void The_game_namespaces_import_each_other_without_a_cycle()
    {
        var game = NamespaceCycles.GameSourceFolder();
        var graph = NamespaceCycles.ReadGraph(game, NamespaceCycles.OtherProjectsNamespaces(game));

        // An empty or half-read graph has no cycle either, so a known namespace and a known import
        // must be present before the result means anything.
        Assert.Contains("FlipHaul.Scenes", graph.Keys);
        Assert.Contains("FlipHaul.Stage", graph["FlipHaul.Scenes"]);
        var cycle = NamespaceCycles.FindCycle(graph);
        Assert.True(cycle is null, "the game namespaces form a cycle: " + string.Join(" -> ", cycle ?? []));
    }

    /// <summary>
    /// In the second case C is reached by two routes, which is no cycle. In the fourth, A leads
    /// into the cycle but is not part of it, so the expected path starts at B.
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
            // Both ends become keys, so a node without imports, such as C in "A>B B>C", is in the
            // graph as well.
            graph.TryAdd(from, []);
            graph.TryAdd(to, []);
            graph[from].Add(to);
        }

        var cycle = NamespaceCycles.FindCycle(graph);

        Assert.Equal(expected, cycle is null ? null : string.Join(" -> ", cycle));
    }

    [Fact]
    public void A_folder_that_imports_back_is_reported()
    {
        var folder = Directory.CreateTempSubdirectory("namespaces");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "A.cs"), "using FlipHaul.Low;\nnamespace FlipHaul.High;\nclass A { }\n");
            // The static using names the type A, so its last segment must be dropped to find
            // FlipHaul.High. The search starts from the names in sorted order, which is why the
            // expected path begins with High.
            File.WriteAllText(Path.Combine(folder.FullName, "B.cs"), "using static FlipHaul.High.A;\nnamespace FlipHaul.Low;\nclass B { }\n");

            var cycle = NamespaceCycles.FindCycle(NamespaceCycles.ReadGraph(folder.FullName));

            Assert.Equal("FlipHaul.High -> FlipHaul.Low -> FlipHaul.High", string.Join(" -> ", cycle!));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
