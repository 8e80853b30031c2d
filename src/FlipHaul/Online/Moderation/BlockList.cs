using System.Text.RegularExpressions;
using Engine.Logging;

namespace FlipHaul.Online.Moderation;

/// <summary>
/// The blocked entries of the profanity filter, in list order. Each entry is a regular expression
/// matched case-sensitively anywhere in a text. Every match runs under a time limit, so a pattern
/// that backtracks badly on some text cannot stall the frame: that entry then leaves the text as
/// it was (it is skipped for this text only, with a warning) and the later entries still apply.
/// </summary>
public sealed class BlockList
{
    /// <summary>The two characters between entries of the list's text.</summary>
    public const string Separator = ", ";

    public static readonly TimeSpan DefaultMatchTimeout = TimeSpan.FromMilliseconds(50);

    private readonly Regex[] _patterns;
    private readonly Log? _log;

    public BlockList(IEnumerable<string> entries, Log? log = null, TimeSpan? matchTimeout = null)
    {
        _log = log;
        Entries = [.. entries];
        var timeout = matchTimeout ?? DefaultMatchTimeout;
        _patterns = [.. Entries.Select(e => Compile(e, timeout))];
    }

    public static BlockList Empty { get; } = new([]);

    public IReadOnlyList<string> Entries { get; }

    /// <summary>Splits a list text at every ", "; empty entries are dropped, nothing else is trimmed.</summary>
    public static List<string> Split(string? text) =>
        [.. (text ?? string.Empty).Split(Separator, StringSplitOptions.None).Where(e => e.Length > 0)];

    public static BlockList Parse(string? text, Log? log = null, TimeSpan? matchTimeout = null) =>
        new(Split(text), log, matchTimeout);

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
                _log?.Warning($"Block list entry {i + 1} took too long on a text of {result.Length} characters; skipped for it");
            }
        }

        return result;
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
            _log?.Warning($"Block list entry \"{entry}\" is no valid pattern ({e.Message}); matched as plain text");
            return new Regex(Regex.Escape(entry), RegexOptions.CultureInvariant, timeout);
        }
    }
}
