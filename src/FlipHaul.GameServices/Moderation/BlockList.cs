using System.Text.RegularExpressions;

namespace FlipHaul.GameServices.Moderation;

/// <summary>
/// The blocked entries of the shipped block list, in list order, as the game's inputs and the
/// servers (the race host and the services server) apply them. Each entry is a regular expression
/// matched case-sensitively anywhere in a text. Every match runs under a time limit, so a pattern
/// that backtracks badly on some text cannot stall a frame or a request: that entry then leaves
/// the text as it was (it is skipped for this text only, with a warning) and the later entries
/// still apply.
/// </summary>
public sealed class BlockList
{
    /// <summary>The two characters between entries of the list's text.</summary>
    public const string Separator = ", ";

    public static readonly TimeSpan DefaultMatchTimeout = TimeSpan.FromMilliseconds(50);

    private readonly Regex[] _patterns;
    private readonly Action<string>? _warn;

    /// <param name="warn">Where a warning about an entry goes (the owner's log); null for none.</param>
    public BlockList(IEnumerable<string> entries, Action<string>? warn = null, TimeSpan? matchTimeout = null)
    {
        _warn = warn;
        Entries = [.. entries];
        var timeout = matchTimeout ?? DefaultMatchTimeout;
        _patterns = [.. Entries.Select(e => Compile(e, timeout))];
    }

    public static BlockList Empty { get; } = new([]);

    public IReadOnlyList<string> Entries { get; }

    /// <summary>Splits a list text at every ", "; empty entries are dropped, nothing else is trimmed.</summary>
    public static List<string> Split(string? text) =>
        [.. (text ?? string.Empty).Split(Separator, StringSplitOptions.None).Where(e => e.Length > 0)];

    public static BlockList Parse(string? text, Action<string>? warn = null, TimeSpan? matchTimeout = null) =>
        new(Split(text), warn, matchTimeout);

    /// <summary>The list in a file; an empty one, with a warning that says what goes unfiltered, when the file cannot be read.</summary>
    public static BlockList Read(string path, Action<string>? warn, string unfiltered)
    {
        try
        {
            return Parse(File.ReadAllText(path), warn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warn?.Invoke($"Block list '{Cut(path)}' could not be read ({Cut(e.Message)}); {unfiltered}");
            return Empty;
        }
    }

    /// <summary>
    /// Replaces every match of each entry by <paramref name="replacement"/>, entry after entry in
    /// list order, each working on the previous one's result.
    /// </summary>
    public string Clean(string? text, string replacement)
    {
        var result = text ?? string.Empty;
        for (var i = 0; i < _patterns.Length; i++)
        {
            try
            {
                result = _patterns[i].Replace(result, replacement.Replace("$", "$$", StringComparison.Ordinal));
            }
            catch (RegexMatchTimeoutException)
            {
                _warn?.Invoke($"Block list entry {i + 1} took too long on a text of {result.Length} characters; skipped for it");
            }
        }

        return result;
    }

    /// <summary>
    /// A player's name as a server keeps it: the blocked entries taken out (markup stays text:
    /// every label showing a name is a plain one) and no spaces left around; a name the list did
    /// not touch is kept exactly.
    /// </summary>
    public string CleanName(string? name)
    {
        var original = name ?? string.Empty;
        var cleaned = Clean(original, string.Empty);
        return cleaned == original ? original : cleaned.Trim();
    }

    /// <summary>An entry that is no valid pattern is matched as the plain text it is, with a warning.</summary>
    private Regex Compile(string entry, TimeSpan timeout)
    {
        try
        {
            return new Regex(entry, RegexOptions.CultureInvariant, timeout);
        }
        catch (ArgumentException e)
        {
            _warn?.Invoke($"Block list entry \"{Cut(entry)}\" is no valid pattern ({e.Message}); matched as plain text");
            return new Regex(Regex.Escape(entry), RegexOptions.CultureInvariant, timeout);
        }
    }

    /// <summary>Values from a file are cut in a log line.</summary>
    private static string Cut(string text) => text.Length <= 200 ? text : string.Concat(text.AsSpan(0, 200), "…");
}
