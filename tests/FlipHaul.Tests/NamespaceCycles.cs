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
    /// <remarks>
    /// <paramref name="otherProjects"/> are namespaces of other projects under the same root name
    /// (the shared services library): a using of one of them is not an import of the game.
    /// </remarks>
    public static Dictionary<string, HashSet<string>> ReadGraph(string sourceFolder, IReadOnlySet<string>? otherProjects = null)
    {
        var files = Directory.EnumerateFiles(sourceFolder, "*.cs", SearchOption.AllDirectories)
            .Where(path => !IsBuildOutput(sourceFolder, path))
            .Select(File.ReadAllText)
            .ToList();
        var graph = new Dictionary<string, HashSet<string>>();
        var foreign = otherProjects ?? new HashSet<string>();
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
                var target = KnownNamespace(graph, foreign, used.Groups[1].Value);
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

    /// <summary>
    /// The game namespace a using names: the namespace itself, or the one holding the type that a
    /// static or alias using names. Only the last segment may be a type name, so another project's
    /// namespace under the same root (the shared services library) does not count as the game's.
    /// </summary>
    private static string? KnownNamespace(Dictionary<string, HashSet<string>> graph, IReadOnlySet<string> foreign, string name)
    {
        if (graph.ContainsKey(name))
        {
            return name;
        }

        var dot = name.LastIndexOf('.');
        return dot > 0 && graph.ContainsKey(name[..dot]) && !foreign.Contains(name) ? name[..dot] : null;
    }

    /// <summary>Namespaces declared by the other projects beside the game's folder (the shared libraries).</summary>
    public static HashSet<string> OtherProjectsNamespaces(string gameSourceFolder)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.GetParent(Path.GetFullPath(gameSourceFolder).TrimEnd(Path.DirectorySeparatorChar)) is not { } parent)
        {
            return names;
        }

        foreach (var project in parent.EnumerateDirectories().Where(d => !PathsEqual(d.FullName, gameSourceFolder) && d.EnumerateFiles("*.csproj").Any()))
        {
            foreach (var path in Directory.EnumerateFiles(project.FullName, "*.cs", SearchOption.AllDirectories).Where(p => !IsBuildOutput(project.FullName, p)))
            {
                if (NamespaceLine().Match(File.ReadAllText(path)) is { Success: true } ns)
                {
                    names.Add(ns.Groups[1].Value);
                }
            }
        }

        return names;
    }

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    public static bool IsBuildOutput(string root, string path)
    {
        var first = Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }
}
