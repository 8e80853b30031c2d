/*
 * Covers how a BlockList is built from text, from a file or from ready entries, and how it cleans
 * text and names. Entries are patterns applied one after another, and a bad entry or an unreadable
 * file leads to a warning through the callback instead of an exception.
 */
using FlipHaul.GameServices.Moderation;

namespace FlipHaul.GameServices.Tests.Moderation;

public sealed class BlockListTests
{
    /// <summary>
    /// In a regex replacement "$0" means the whole match, so passing it on unescaped would turn
    /// "xbady" back into "xbady" instead of "x$0y".
    /// </summary>
    [Fact]
    public void A_dollar_in_the_replacement_or_text_is_kept_literally()
    {
        var list = BlockList.Parse("bad");

        Assert.Equal("$0 $1", list.Clean("$0 bad$1", string.Empty));
        Assert.Equal("x$0y", list.Clean("xbady", "$0"));
    }

    [Fact]
    public void An_entry_that_runs_out_of_time_leaves_the_text_to_the_later_entries_and_warns()
    {
        var warnings = new List<string>();
        // Nested repetition backtracks exponentially on a run of a's with no closing b.
        var list = new BlockList(["(a+)+b", "worse"], warnings.Add, TimeSpan.FromMilliseconds(5));
        var text = new string('a', 40) + " worse";

        var cleaned = list.Clean(text, "****");

        // The first entry times out and leaves the a's as they were; the second still gets the
        // text and replaces its word.
        Assert.Equal(new string('a', 40) + " ****", cleaned);
        Assert.Contains(warnings, w => w.Contains("took too long", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_that_is_no_valid_pattern_matches_as_plain_text_and_the_others_still_apply()
    {
        var warnings = new List<string>();
        // The comma separates the entries. "a(b" has an unclosed parenthesis, so it cannot compile
        // as a pattern.
        var list = BlockList.Parse("a(b, worse", warnings.Add);

        // Each match becomes one space and the two spaces around "worse" stay, which makes four.
        Assert.Equal("x    y", list.Clean("xa(b worse y", " "));
        Assert.Contains(warnings, w => w.Contains("no valid pattern", StringComparison.Ordinal));
    }

    /// <summary>
    /// Outer spaces go only when a word was removed: "rude Bob" loses the gap left in front, while
    /// "  Ann  " keeps its own.
    /// </summary>
    [Theory]
    [InlineData("<b>rude word</b>", "<b> word</b>")]
    [InlineData("rude Bob", "Bob")]
    [InlineData("rude", "")]
    [InlineData("<b>Ann</b>", "<b>Ann</b>")]
    [InlineData("  Ann  ", "  Ann  ")]
    [InlineData(null, "")]
    public void A_name_is_kept_without_blocked_words_and_an_untouched_one_exactly(string? name, string kept) =>
        Assert.Equal(kept, BlockList.Parse("rude").CleanName(name));

    [Fact]
    public void A_list_file_that_cannot_be_read_blocks_nothing_and_says_what_goes_unfiltered()
    {
        var warnings = new List<string>();
        // The folder name holds a fresh GUID, so the path does not exist and the read has to fail.
        var missing = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "blocklist.txt");

        var list = BlockList.Read(missing, warnings.Add, "names go unfiltered");

        Assert.Empty(list.Entries);
        Assert.Equal("rude", list.CleanName("rude"));
        Assert.EndsWith("names go unfiltered", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_list_file_is_read_entry_by_entry()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "rude, (?i:awful)");

            var list = BlockList.Read(path, warn: null, "unused");

            Assert.Equal(["rude", "(?i:awful)"], list.Entries);
            // The entry's own (?i:) group makes it ignore case, so the capitals still match.
            Assert.Equal("Bob", list.CleanName("AWFUL Bob"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
