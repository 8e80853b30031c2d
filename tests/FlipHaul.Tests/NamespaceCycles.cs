using System.Text.RegularExpressions;

namespace FlipHaul.Tests;

/// <summary>
/// The game's folder graph read from its source: each top folder imports the top folders its files
/// name in using lines and qualified names. Finds a cycle in it, if there is one.
/// </summary>
public static partial class NamespaceCycles
{
    [GeneratedRegex(@"^\s*namespace\s+(FlipHaul(?:\.\w+)*)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?(?:\w+\s*=\s*)?(FlipHaul(?:\.\w+)*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"^\s*(?:using|namespace)\s[^;{]*[;{]", RegexOptions.Multiline)]
    private static partial Regex UsingOrNamespaceLine();

    /// <summary>A type declared at the top of a file-scoped namespace (not indented, so not nested).</summary>
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TypeLine();

    [GeneratedRegex(@"(?<![\w.])(?:global::)?(?:FlipHaul\.)?([A-Z]\w*)\.([A-Z]\w*)")]
    private static partial Regex QualifiedName();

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

    /// <summary>Top game folder to the top game folders it imports, from every source file under the folder.</summary>
    /// <remarks>
    /// A namespace counts as its top folder (`FlipHaul.Online.Race` is `FlipHaul.Online`), since the
    /// folder map orders top folders: a sub-namespace importing a folder above its own is as much a
    /// cycle as the folder itself doing it. An import is a using line or a name qualified by a game
    /// namespace in the code (`FlipHaul.Menu.Pause`, or `Menu.Pause` from inside the game).
    /// <paramref name="otherProjects"/> are namespaces of other projects under the same root name
    /// (the shared services library): a using of one of them is not an import of the game.
    /// </remarks>
    /// <param name="segments">How many leading segments of a namespace make a node: 2 for top folders, more for the folders inside them.</param>
    public static Dictionary<string, HashSet<string>> ReadGraph(string sourceFolder, IReadOnlySet<string>? otherProjects = null, int segments = 2)
    {
        string Node(string ns) => Reduce(ns, segments);
        var files = Directory.EnumerateFiles(sourceFolder, "*.cs", SearchOption.AllDirectories)
            .Where(path => !IsBuildOutput(sourceFolder, path))
            .Select(File.ReadAllText)
            .Select(text => (Namespace: NamespaceLine().Match(text) is { Success: true } ns ? ns.Groups[1].Value : null, Text: text))
            .Where(file => file.Namespace is not null)
            .ToList();
        // A namespace with only sub-namespaces in it (`FlipHaul.Online`) is still one a using can name.
        var namespaces = files.SelectMany(file => Prefixes(file.Namespace!)).ToHashSet(StringComparer.Ordinal);
        var types = files
            .SelectMany(file => TypeLine().Matches(file.Text).Select(m => file.Namespace + "." + m.Groups[1].Value))
            .ToHashSet(StringComparer.Ordinal);
        var foreign = otherProjects ?? new HashSet<string>();
        var graph = namespaces.Select(Node).Distinct().ToDictionary(top => top, _ => new HashSet<string>(), StringComparer.Ordinal);
        foreach (var (ns, text) in files)
        {
            var from = Node(ns!);
            var imported = UsingLine().Matches(text)
                .Select(used => KnownNamespace(namespaces, foreign, used.Groups[1].Value))
                .Concat(QualifiedNames(text, namespaces, types));
            foreach (var target in imported.OfType<string>().Select(Node).Where(top => top != from))
            {
                graph[from].Add(target);
            }
        }

        return graph;
    }

    private static IEnumerable<string> Prefixes(string ns)
    {
        for (var dot = ns.IndexOf('.', StringComparison.Ordinal); dot > 0; dot = ns.IndexOf('.', dot + 1))
        {
            yield return ns[..dot];
        }

        yield return ns;
    }

    /// <summary>The first <paramref name="segments"/> segments of a namespace (`FlipHaul` and its top folder for 2).</summary>
    public static string Reduce(string ns, int segments)
    {
        var end = -1;
        for (var i = 0; i < segments; i++)
        {
            end = ns.IndexOf('.', end + 1);
            if (end < 0)
            {
                return ns;
            }
        }

        return ns[..end];
    }

    /// <summary>
    /// Game namespaces that code names in a qualified name: `FlipHaul.X.Y` or `X.Y` where `FlipHaul.X`
    /// is a game namespace and `Y` a type or namespace in it (so a property that happens to share a
    /// folder's name is not an import).
    /// </summary>
    private static IEnumerable<string> QualifiedNames(string text, HashSet<string> namespaces, HashSet<string> types)
    {
        var code = UsingOrNamespaceLine().Replace(text, "");
        foreach (Match name in QualifiedName().Matches(code))
        {
            var ns = "FlipHaul." + name.Groups[1].Value;
            var inner = ns + "." + name.Groups[2].Value;
            if (namespaces.Contains(ns) && (types.Contains(inner) || namespaces.Contains(inner)))
            {
                yield return ns;
            }
        }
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
    private static string? KnownNamespace(HashSet<string> namespaces, IReadOnlySet<string> foreign, string name)
    {
        if (namespaces.Contains(name))
        {
            return name;
        }

        var dot = name.LastIndexOf('.');
        return dot > 0 && namespaces.Contains(name[..dot]) && !foreign.Contains(name) ? name[..dot] : null;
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
