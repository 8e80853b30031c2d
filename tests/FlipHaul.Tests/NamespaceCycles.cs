using System.Text.RegularExpressions;

namespace FlipHaul.Tests;

/// <summary>
/// The game's namespace graph read from its source: each file's namespace imports the game
/// namespaces named in its using lines. Finds a cycle in it, if there is one.
/// </summary>
public static partial class NamespaceCycles
{
    [GeneratedRegex(@"^\s*namespace\s+(FlipHaul(?:\.\w+)*)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?(?:\w+\s*=\s*)?(FlipHaul(?:\.\w+)*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    /// <summary>The game's source folder, found by walking up from the test's output folder.</summary>
    public static string GameSourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "FlipHaul");
            if (File.Exists(Path.Combine(candidate, "FlipHaul.csproj")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The game's source folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Namespace to the game namespaces it imports, from every source file under the folder.</summary>
    public static Dictionary<string, HashSet<string>> ReadGraph(string sourceFolder)
    {
        var files = Directory.EnumerateFiles(sourceFolder, "*.cs", SearchOption.AllDirectories)
            .Where(path => !IsBuildOutput(sourceFolder, path))
            .Select(File.ReadAllText)
            .ToList();
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var text in files)
        {
            var ns = NamespaceLine().Match(text);
            if (ns.Success)
            {
                graph.TryAdd(ns.Groups[1].Value, []);
            }
        }

        foreach (var text in files)
        {
            var ns = NamespaceLine().Match(text);
            if (!ns.Success)
            {
                continue;
            }

            foreach (Match used in UsingLine().Matches(text))
            {
                var target = KnownPrefix(graph, used.Groups[1].Value);
                if (target is not null && target != ns.Groups[1].Value)
                {
                    graph[ns.Groups[1].Value].Add(target);
                }
            }
        }

        return graph;
    }

    /// <summary>One cycle as the list of namespaces along it (first repeated at the end), or null.</summary>
    public static List<string>? FindCycle(IReadOnlyDictionary<string, HashSet<string>> graph)
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        foreach (var start in graph.Keys.Order())
        {
            if (Visit(start, graph, done, path) is { } cycle)
            {
                return cycle;
            }
        }

        return null;
    }

    private static List<string>? Visit(string node, IReadOnlyDictionary<string, HashSet<string>> graph, HashSet<string> done, List<string> path)
    {
        var onPath = path.IndexOf(node);
        if (onPath >= 0)
        {
            return [.. path.Skip(onPath), node];
        }

        if (!done.Add(node))
        {
            return null;
        }

        path.Add(node);
        foreach (var next in graph.GetValueOrDefault(node, []).Order())
        {
            if (Visit(next, graph, done, path) is { } cycle)
            {
                return cycle;
            }
        }

        path.RemoveAt(path.Count - 1);
        return null;
    }

    /// <summary>A using of a type (static or alias) counts as a use of the namespace that holds it.</summary>
    private static string? KnownPrefix(Dictionary<string, HashSet<string>> graph, string name)
    {
        for (var candidate = name; candidate.Length > 0; candidate = candidate[..Math.Max(0, candidate.LastIndexOf('.'))])
        {
            if (graph.ContainsKey(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public static bool IsBuildOutput(string root, string path)
    {
        var first = Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }
}
