using System.Text.RegularExpressions;
using Engine.Logging;

namespace FlipHaul.Server.Services;

/// <summary>
/// The names the server keeps on its boards: without the block list's entries
/// (the game's own list, shipped beside the server: entries separated by ", ", each a
/// case-sensitive regular expression, matched under a time limit), so a changed game cannot put on
/// the boards what the game's inputs would have cleaned.
/// </summary>
internal sealed class NameRules
{
    public const string DefaultListFile = "blocklist.txt";

    private static readonly TimeSpan MatchLimit = TimeSpan.FromMilliseconds(50);
    private readonly Regex[] _entries;

    public NameRules(IEnumerable<string> entries) =>
        _entries = [.. entries.Where(e => e.Length > 0).Select(e => new Regex(e, RegexOptions.CultureInvariant, MatchLimit))];

    public static string DefaultListPath => Path.Combine(AppContext.BaseDirectory, "assets", "moderation", DefaultListFile);

    /// <summary>The rules of the list file; none (with a warning) when it cannot be read or holds an entry that is no expression.</summary>
    public static NameRules Load(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return new NameRules(File.ReadAllText(path).Split(", ", StringSplitOptions.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"Game services: the block list '{LogText.Cut(path)}' could not be used ({LogText.Cut(e.Message)}); names are only stripped of markup");
            return new NameRules([]);
        }
    }

    /// <summary>
    /// The name without the blocked entries (markup stays text, as in the game: every label showing
    /// a name is a plain one), no spaces left around; empty when nothing is left.
    /// </summary>
    public string Clean(string name)
    {
        var text = name ?? string.Empty;
        foreach (var entry in _entries)
        {
            try
            {
                text = entry.Replace(text, string.Empty);
            }
            catch (RegexMatchTimeoutException)
            {
                // A pattern that backtracks badly on this name leaves it as it is for that entry.
            }
        }

        return text == name ? name : text.Trim();
    }
}
