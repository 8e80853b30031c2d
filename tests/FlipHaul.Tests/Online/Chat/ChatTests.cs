/*
 * Checks the chat from the sender's input line to the stored log, the three-label display and the
 * text cleaning. The networked tests build a HudRace with Ann as host and Bob as client, make Bob
 * act, and step the shared rig until the message turns up in a chat's Entries. The display tests
 * need no session: they use a HeadlessHost, feed OnGameMessageReceived directly and shut the
 * engine down at the end. Messages travel over stepped frames, so a test must step after an action
 * before it reads the other machine.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Online.Chat;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Tests.Online.Hud;

namespace FlipHaul.Tests.Online.Chat;

public sealed class ChatTests
{
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("<color=#00FF00>Ann</color>: I win", "<color=#00FF00>Ann</color>: I win")]
    [InlineData("</b></color><align=\"right\">fake", "</b></color><align=\"right\">fake")]
    [InlineData("two\nlines\tand\u202Eturned", "two lines andturned")]
    [InlineData("  padded  ", "padded")]
    public void A_message_arrives_framed_with_the_senders_name_and_shown_as_typed(string typed, string shown)
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var hostChat = race.ChatOf(race.Host);
        var bobChat = race.ChatOf(bob);

        // Both machines run in one process, so Bob's engine is made the current one before his
        // chat is called directly.
        bob.Engine.MakeCurrent();
        bobChat.RPC_SendChatMessage(typed);
        race.Rig.StepUntil(() => hostChat.Entries.Count == 1 && bobChat.Entries.Count == 1, "the message on both machines");

        // The two logs hold the same framed text and differ just in the alignment prefix: received
        // on Ann's machine, sent on Bob's own.
        Assert.Equal(ChatText.ReceivedAlignment + ChatText.Frame("Bob", shown), hostChat.Entries.Single());
        Assert.Equal(ChatText.SentAlignment + ChatText.Frame("Bob", shown), bobChat.Entries.Single());
        // Parsing the host's label text proves what a reader would see. If typed tags were taken
        // as markup, they would vanish from the joined runs or change a run's style.
        var runs = RichTextParser.Parse(hostChat._messages!.Text);
        Assert.Equal("Bob:\n" + shown + "\n", string.Concat(runs.Select(r => r.Text)));
        var name = runs[0];
        Assert.Equal(("Bob:", HorizontalAlignment.Left), (name.Text, name.Style.Align!.Value));
        Assert.Equal("#FF7000", Hex(name.Style.Color!.Value));
        // Past the name, each run except a bare line break must be bold, uncoloured and
        // left-aligned. The "</b></color><align="right">fake" case would break this if its tags
        // took effect.
        Assert.All(runs.Skip(1).Where(r => r.Text != "\n"), r => Assert.Equal((true, (Engine.Mathematics.Color?)null, (HorizontalAlignment?)HorizontalAlignment.Left), (r.Style.IsBold, r.Style.Color, r.Style.Align)));
    }

    [Fact]
    public void The_name_shown_is_the_senders_networked_name_whatever_the_sender_calls_itself_now()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        // The local preference changes after Bob has joined, so it now disagrees with the name the
        // session knows him by. The message must still carry "Bob:", which keeps a player from
        // posing as Ann.
        OnlinePreferences.Of(bob.Engine).Client.Username = "Ann";

        bob.Engine.MakeCurrent();
        race.ChatOf(bob).RPC_SendChatMessage("it was me");
        race.Rig.StepUntil(() => race.ChatOf(race.Host).Entries.Count == 1, "the message on the host");

        Assert.StartsWith(ChatText.ReceivedAlignment + ChatText.NameColorTag + "Bob:", race.ChatOf(race.Host).Entries.Single(), StringComparison.Ordinal);
        Assert.StartsWith(ChatText.SentAlignment, race.ChatOf(bob).Entries.Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Blank input is tried through both routes, the send button and the direct RPC call, because a
    /// check in just one of them would leave the other open.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\t")]
    public void An_empty_chat_line_sends_nothing(string typed)
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var chat = race.ChatOf(bob);

        bob.Engine.MakeCurrent();
        chat.inputField!.Text = typed;
        chat.OnClickSend();
        chat.RPC_SendChatMessage(typed);
        // Nothing is expected to arrive, so there is no condition to wait for. Twenty frames give
        // a wrongly sent message time to show up before the logs are checked.
        race.Rig.StepAll(20);

        Assert.Empty(chat.Entries);
        Assert.Empty(race.ChatOf(race.Host).Entries);
    }

    [Fact]
    public void The_chat_line_is_cleaned_by_the_profanity_filter_before_it_is_sent()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var chat = race.ChatOf(bob);

        // The text goes through the input field and OnClickSend, not straight to the RPC, since
        // this test covers the filter on that route. Sending must also leave the field empty.
        bob.Engine.MakeCurrent();
        chat.inputField!.Text = "what a bastard move";
        chat.OnClickSend();
        race.Rig.StepUntil(() => race.ChatOf(race.Host).Entries.Count == 1, "the message on the host");

        Assert.Equal(ChatText.ReceivedAlignment + ChatText.Frame("Bob", "what a **** move"), race.ChatOf(race.Host).Entries.Single());
        Assert.Equal(string.Empty, chat.inputField.Text);
    }

    [Fact]
    public void Typing_goes_to_the_chat_line_not_to_the_truck_and_enter_sends_and_closes()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var chat = race.ChatOf(bob);
        var car = HudRace.OwnCar(bob);

        bob.Input.Tap(Key.T);
        race.Rig.StepAll(2);
        Assert.True(chat.IsOpen);
        // The key that opens the chat must not leave its own letter in the line.
        Assert.Equal(string.Empty, chat.inputField!.Text);
        // D is pressed and not released, so it stays held for the rest of the test. Type supplies
        // the characters separately, which lets the test tell key state from entered text.
        bob.Input.Press(Key.D).Type("d");
        race.Rig.StepAll(2);
        bob.Input.Type("rive");
        race.Rig.StepAll(2);
        // The held D must not reach the truck while the chat is open, so the button bits read 0
        // although the key is down.
        Assert.Equal(0u, car.InputData!.ReadControls().Buttons);
        Assert.Equal("drive", chat.inputField.Text);

        bob.Input.Tap(Key.Enter);
        race.Rig.StepUntil(() => race.ChatOf(race.Host).Entries.Count == 1, "the message on the host");
        race.Rig.StepAll(2);

        Assert.False(chat.IsOpen);
        Assert.Equal(string.Empty, chat.inputField.Text);
        // With the chat closed, the still-held D counts again and the bits read 1. This also shows
        // that the earlier 0 came from the open chat and not from an unbound key.
        Assert.Equal(1u, car.InputData.ReadControls().Buttons);
    }

    [Fact]
    public void Escape_closes_the_chat_without_sending_and_without_pausing()
    {
        using var race = new HudRace("Ann", ["Bob"]);
        var bob = race.Clients[0];
        var chat = race.ChatOf(bob);
        var hud = HudRace.HudOf(bob);

        bob.Input.Tap(Key.Enter);
        race.Rig.StepAll(2);
        Assert.True(chat.IsOpen);
        bob.Input.Type("never mind");
        race.Rig.StepAll(2);
        // One Escape press must be used up by the chat alone. If it also reached the HUD, the
        // pause menu would open in the same moment.
        bob.Input.Tap(Key.Escape);
        race.Rig.StepAll(3);

        Assert.False(chat.IsOpen);
        Assert.False(hud.pauseMenu!.IsOpen);
        Assert.Empty(chat.Entries);
        // Closing has to give the keyboard back, otherwise later keys would still be withheld from
        // the rest of the game.
        Assert.False(bob.Engine.GetSubsystem<InputSystem>()!.KeyboardClaimed);

        // Now that the chat is closed, Escape belongs to the pause menu: one press opens it, the
        // next closes it, and the button opens it again without a frame step.
        bob.Input.Tap(Key.Escape);
        race.Rig.StepAll(2);
        Assert.True(hud.pauseMenu.IsOpen);
        bob.Input.Tap(Key.Escape);
        race.Rig.StepAll(2);
        Assert.False(hud.pauseMenu.IsOpen);
        hud.pauseButton!.Click();
        Assert.True(hud.pauseMenu.IsOpen);
    }

    [Fact]
    public void The_three_label_display_keeps_the_last_three_in_arrival_order()
    {
        var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas(host.Engine);
        var recent = canvas.GameObject.AddComponent<InGameMessagesUIHander>();
        // Three labels receive four messages, so "one" must drop out and the others move up,
        // leaving "two", "three", "four" from first label to last.
        recent.messageLabels = [.. Enumerable.Range(0, 3).Select(i => UIFactory.CreateLabel(canvas, $"L{i}", string.Empty))];

        foreach (var message in new[] { "one", "two", "three", "four" })
        {
            recent.OnGameMessageReceived(message);
        }

        Assert.Equal(["two", "three", "four"], recent.messageLabels.Select(l => l.Text));
        Assert.Contains(host.Capture.Entries, e => e.Message == "InGameMessagesUIHander four");
        host.Engine.Shutdown();
    }

    [Fact]
    public void The_log_keeps_the_latest_messages_and_lets_the_oldest_go()
    {
        var host = new HeadlessHost();
        var chat = ChatLayout.Create(host.Engine);
        var sender = new GameObject("Sender", host.Engine).AddComponent<RoomPlayer>();
        // An empty display draws no shade over the ground.
        Assert.False(chat.recentMessages!.backdrop!.Enabled);

        // Five messages more than the limit are sent, so numbers 1 to 5 must be gone and message 6
        // becomes the oldest entry.
        for (var i = 1; i <= NetworkInGameMessages.MaxLogMessages + 5; i++)
        {
            chat.OnGameMessageReceived(sender, $"message {i}");
        }

        Assert.Equal(NetworkInGameMessages.MaxLogMessages, chat.Entries.Count);
        Assert.True(chat.recentMessages.backdrop.Enabled);
        // The trailing "<" is the start of the closing markup. It keeps "message 6" from also
        // matching a longer number such as "message 60".
        Assert.Contains("message 6<", chat.Entries.First(), StringComparison.Ordinal);
        Assert.Equal(string.Concat(chat.Entries), chat._messages!.Text);
        var last = NetworkInGameMessages.MaxLogMessages + 5;
        // A framed message is the name, a line break, then the text. After the tags are stripped,
        // index 1 of the split is therefore the message itself.
        Assert.Equal([$"message {last - 2}", $"message {last - 1}", $"message {last}"], chat.recentMessages!.messageLabels.Select(l => RichTextParser.StripTags(l.Text).Split('\n')[1]));
        host.Engine.Shutdown();
    }

    [Fact]
    public void The_open_log_shows_its_last_lines_and_page_keys_scroll_it()
    {
        var host = new HeadlessHost();
        var input = new ScriptedInputSource();
        host.Engine.AddSubsystem(new InputSystem(input));
        var chat = ChatLayout.Create(host.Engine);
        var sender = new GameObject("Sender", host.Engine).AddComponent<RoomPlayer>();
        // Sixty messages are meant to overflow the visible area. The check that MaxScrollOffset is
        // above zero confirms it, since without overflow the scroll comparisons would prove
        // nothing.
        for (var i = 1; i <= 60; i++)
        {
            chat.OnGameMessageReceived(sender, $"message {i}");
        }

        chat.Open();
        host.Step(3);
        var scroll = chat.scroll!;
        Assert.True(scroll.MaxScrollOffset > 0f);
        // Opening the log must place it at the bottom, where the newest messages are. Offsets are
        // compared to one decimal place.
        Assert.Equal(scroll.MaxScrollOffset, scroll.ScrollOffset, 1);

        input.Tap(Key.PageUp);
        host.Step(2);
        Assert.Equal(scroll.MaxScrollOffset - NetworkInGameMessages.PageStep, scroll.ScrollOffset, 1);
        input.Tap(Key.PageDown);
        host.Step(2);
        Assert.Equal(scroll.MaxScrollOffset, scroll.ScrollOffset, 1);
        host.Engine.Shutdown();
    }

    /// <summary>
    /// Lengths count UTF-16 units, and the emoji at the end takes two. With 10, nine x's plus two
    /// make 11, all kept. With 200, the total is 201 and a cut at 200 would split the pair, so 199
    /// remain. With 201, the first 200 units are all x's and stay.
    /// </summary>
    [Theory]
    [InlineData(10, 11)]
    [InlineData(200, 199)]
    [InlineData(201, 200)]
    [InlineData(5000, 200)]
    public void A_long_message_is_cut_at_whole_characters(int xs, int kept)
    {
        var text = new string('x', xs - 1) + "\U0001F600";

        var cleaned = ChatText.Clean(text);

        Assert.Equal(kept, cleaned.Length);
        // A high surrogate in last place would mean the cut had left half a character behind.
        Assert.False(char.IsHighSurrogate(cleaned[^1]));
    }

    /// <summary>
    /// Writes the colour as upper-case hex and ignores alpha, so bytes 255, 112, 0 become
    /// "#FF7000".
    /// </summary>
    private static string Hex(Engine.Mathematics.Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}";
    }
}
