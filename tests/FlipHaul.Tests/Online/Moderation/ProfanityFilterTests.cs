/*
 * Checks how typed names, lobby names and chat lines are cleaned of listed words, and how the list
 * text is split. The Filter helper builds a headless engine with one filter wired to three text
 * inputs and steps it once, so the tests start from a running component. From there they call the
 * checks directly, or let Watch run them on a change, and read the input texts back. Name and
 * lobby checks delete a match; the chat check puts four asterisks in its place.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using FlipHaul.GameServices.Moderation;
using FlipHaul.Online.Moderation;

namespace FlipHaul.Tests.Online.Moderation;

public class ProfanityFilterTests
{
    private const string BadWorse = "bad, worse";

    /// <summary>A started filter with the three inputs and the given list text.</summary>
    private static (HeadlessHost Host, ProfanityFilter Filter) Filter(string list = BadWorse)
    {
        // The step comes last so that the component starts with its list and its three inputs
        // already set.
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var filter = canvas.GameObject.AddComponent<ProfanityFilter>();
        filter.blockList = list;
        filter.inputFieldUserName = UIFactory.CreateTextInput(canvas, "Name");
        filter.inputFieldLobbyName = UIFactory.CreateTextInput(canvas, "Lobby");
        filter.inputFieldChatMessages = UIFactory.CreateTextInput(canvas, "Chat");
        host.Step();
        return (host, filter);
    }

    /// <summary>
    /// The mask has a fixed length: "worsebad" gives eight asterisks for two matches, not for eight
    /// letters. "BAD Bad" stays because this list matches by case.
    /// </summary>
    [Theory]
    [InlineData("badboy", "boy", "boy", "****boy")]
    [InlineData("worsebad", "", "", "********")]
    [InlineData("so bad", "so ", "so ", "so ****")]
    [InlineData("BAD Bad", "BAD Bad", "BAD Bad", "BAD Bad")]
    [InlineData("badbadworse", "", "", "************")]
    [InlineData("", "", "", "")]
    public void Each_check_cleans_its_input_and_returns_the_result(string typed, string name, string lobby, string chat)
    {
        var (_, filter) = Filter();
        filter.inputFieldUserName!.Text = typed;
        filter.inputFieldLobbyName!.Text = typed;
        filter.inputFieldChatMessages!.Text = typed;

        filter.CheckInputUserName();
        filter.CheckInputLobbyName();
        filter.CheckInputChat();

        Assert.Equal(name, filter.inputFieldUserName.Text);
        Assert.Equal(lobby, filter.inputFieldLobbyName.Text);
        Assert.Equal(chat, filter.inputFieldChatMessages.Text);
    }

    [Fact]
    public void A_text_left_only_whitespace_empties_the_input_but_is_returned_as_it_was()
    {
        var (_, filter) = Filter();

        // Removing "bad" leaves two spaces and one, which is the three-space string returned,
        // while the input gets an empty text.
        var returned = filter.ProfanityCheck("  bad ");

        Assert.Equal("   ", returned);
        Assert.Equal(string.Empty, filter.inputFieldUserName!.Text);
    }

    [Theory]
    [InlineData(", bad, , worse, ", new[] { "bad", "worse" })]
    [InlineData("bad,worse", new[] { "bad,worse" })]
    [InlineData(" bad , x\ny", new[] { " bad ", "x\ny" })]
    [InlineData("", new string[0])]
    public void The_list_text_splits_at_comma_space_only_and_drops_empty_entries(string text, string[] entries)
    {
        Assert.Equal(entries, BlockList.Split(text));
        var (_, filter) = Filter(text);
        Assert.Equal(entries, filter.strBlockList);
    }

    /// <summary>
    /// With "ab" first, "cabd" becomes "cd", which the second entry then removes. With "cd" first
    /// nothing matches until "ab" is gone, so "cd" survives.
    /// </summary>
    [Theory]
    [InlineData("ab, cd", "cabd", "")]
    [InlineData("cd, ab", "cabd", "cd")]
    public void Entries_apply_in_list_order_each_on_the_previous_result(string list, string typed, string expected)
    {
        var (_, filter) = Filter(list);

        Assert.Equal(expected, filter.ProfanityCheckLobby(typed));
    }

    [Fact]
    public void Watching_an_input_cleans_it_as_it_is_typed_and_listeners_reading_the_input_see_the_clean_text()
    {
        var (_, filter) = Filter();
        var input = filter.inputFieldUserName!;
        var seen = new List<string>();
        filter.Watch(input, filter.CheckInputUserName);
        input.OnValueChanged += _ => seen.Add(input.Text);

        input.Text = "mrbad";

        // One assignment gives two notifications, because the clean-up's own write raises the
        // event again.
        Assert.Equal("mr", input.Text);
        Assert.Equal(["mr", "mr"], seen);
    }

    [Fact]
    public void A_replacement_that_a_later_entry_matches_is_replaced_once_without_looping()
    {
        // Entries work as patterns: "x" becomes four asterisks, then the second entry finds two
        // pairs and turns each into four, giving eight.
        var (_, filter) = Filter(@"x, \*\*");
        filter.Watch(filter.inputFieldChatMessages, filter.CheckInputChat);

        filter.inputFieldChatMessages!.Text = "axb";

        Assert.Equal("a********b", filter.inputFieldChatMessages.Text);
    }

    /// <summary>
    /// "pass the class" fails if an entry matches inside longer words.
    /// </summary>
    [Theory]
    [InlineData("What the fuck", "What the ****")]
    [InlineData("SHIT happens", "**** happens")]
    [InlineData("pass the class", "pass the class")]
    [InlineData("my therapist", "my therapist")]
    [InlineData("Scott", "Scott")]
    public void The_shipped_list_catches_common_words_and_spares_everyday_ones(string typed, string expected)
    {
        var list = BlockList.Parse(File.ReadAllText(ProfanityFilter.DefaultBlockListPath));

        Assert.NotEmpty(list.Entries);
        Assert.Equal(expected, list.Clean(typed, ProfanityFilter.ChatReplacement));
    }
}
