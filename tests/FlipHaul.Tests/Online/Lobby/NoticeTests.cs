/*
 * Drives the connecting and disconnect notices on a menu rig without any network. The notices are
 * wired by hand: a view is made, the component is added, its parent and labels are assigned, and
 * then the texts given to ShowMessage are compared with what the labels and the view manager
 * report. The connecting notice closes itself after a delay, so its test counts frames, while the
 * disconnect notice has to stay until it is dismissed. Two further tests call
 * DisconnectUI.Explained directly, as it needs no rig to turn a title and message into words.
 */
using Engine.Logging;
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Tests.Screens;

namespace FlipHaul.Tests.Online.Lobby;

public sealed class NoticeTests
{
    private static bool Shown(MenuRig rig, string view) => rig.Views.IsVisible(ViewManager.DefaultCategory, view);

    /// <summary>
    /// Builds the notice on an element of its own and points its parent at the view, so the
    /// component's object is separate from the one it shows and hides. The frame length is set to
    /// 0.1 seconds first, which makes Step(9) worth 0.9 simulated seconds in the tests that wait.
    /// The single step at the end gives the component a frame before a test uses it.
    /// </summary>
    private static ConnectingUI Connecting(MenuRig rig)
    {
        rig.Host.FrameSeconds = 0.1;
        var view = rig.View(ConnectingUI.ViewName);
        var notice = UIFactory.CreateElement("Notices", rig.Canvas).GameObject.AddComponent<ConnectingUI>();
        notice.parent = view.GameObject;
        notice.ConnectingStatus = UIFactory.CreateLabel(view, "Status", string.Empty);
        notice.Message = UIFactory.CreateLabel(view, "Message", string.Empty);
        rig.Host.Step();
        return notice;
    }

    /// <summary>
    /// One text is null in each row, so a notice that checked just one of its two arguments would
    /// fail on the other row.
    /// </summary>
    [Theory]
    [InlineData(null, "text")]
    [InlineData("Status", null)]
    public void A_notice_with_a_missing_text_stays_as_it_was(string? status, string? message)
    {
        using var rig = new MenuRig();
        var connecting = Connecting(rig);
        // This notice gets neither parent nor labels, so the call below also has to return without
        // touching them.
        var dcView = rig.View(DisconnectUI.ViewName);
        var disconnect = dcView.GameObject.AddComponent<DisconnectUI>();

        connecting.ShowMessage(status, message);
        disconnect.ShowMessage(status, message);

        Assert.False(Shown(rig, ConnectingUI.ViewName));
        Assert.False(Shown(rig, DisconnectUI.ViewName));
    }

    [Fact]
    public void The_connecting_notice_shows_its_texts_and_is_gone_within_a_close_delay_each_time()
    {
        using var rig = new MenuRig();
        var capture = new CaptureLogSink();
        rig.Engine.Log.AddSink(capture);
        var notice = Connecting(rig);

        notice.ShowMessage("Connecting", "Please wait...");
        Assert.True(Shown(rig, ConnectingUI.ViewName));
        Assert.Equal(("Connecting", "Please wait..."), (notice.ConnectingStatus!.Text, notice.Message!.Text));
        Assert.True(capture.Contains(LogLevel.Information, "Showing message(Connecting,Please wait...)"));

        // Asking twice must do no harm: both requests are pending when the frames run, and the
        // notice still has to be gone after 9 frames of 0.1 seconds.
        notice.WaitAndClose();
        notice.WaitAndClose();
        rig.Host.Step(9);
        Assert.False(Shown(rig, ConnectingUI.ViewName));

        // The routine keeps watching: a notice shown later is gone again within the delay.
        notice.ShowMessage("Connected", "Connected to server");
        rig.Host.Step(9);
        Assert.False(Shown(rig, ConnectingUI.ViewName));
    }

    /// <summary>
    /// The rows cover three paths. A known title with a blank message gets a sentence, and a
    /// message of a single space counts as blank. A message with words of its own passes through
    /// unchanged. Under the unknown title a number is looked up: "18" replaces both title and
    /// message, while "42" has no entry and comes back as it was.
    /// </summary>
    [Theory]
    [InlineData("Timed Out", "", "Timed Out", "The other game stopped answering. Check the network and try again.")]
    [InlineData("Server Full", "", "Server Full", "The lobby server has no room for another player. Try again later.")]
    [InlineData("Something new", " ", "Something new", "The connection ended.")]
    [InlineData("Game is full", "This lobby is full!", "Game is full", "This lobby is full!")]
    [InlineData("Unknown Shutdown Reason", "18", "Connection Timed Out", "The other game stopped answering. Check the network and try again.")]
    [InlineData("Unknown Shutdown Reason", "19", "Connection Refused", "The host did not let this game in. The lobby may be full or in a race.")]
    [InlineData("Unknown Shutdown Reason", "42", "Unknown Shutdown Reason", "42")]
    public void Every_reason_is_explained_in_words_even_without_a_message_of_its_own(string title, string message, string shownTitle, string shownMessage) =>
        Assert.Equal((shownTitle, shownMessage), DisconnectUI.Explained(title, message));

    [Fact]
    public void Every_shutdown_the_launcher_knows_only_by_number_gets_words()
    {
        // Walking the enum itself means that a reason added later is tested without a new row
        // here.
        foreach (var reason in Enum.GetValues<Net.Sessions.ShutdownReason>())
        {
            var text = FlipHaul.Online.Session.GameLauncher.ShutdownReasonToHuman(reason);
            // A reason lacking a title or a message has no pair to explain, so it is passed over.
            if (text.Title is null || text.Message is null)
            {
                continue;
            }

            var (title, message) = DisconnectUI.Explained(text.Title, text.Message);
            Assert.NotEqual(DisconnectUI.UnknownShutdownTitle, title);
            // The message must not parse as an integer, which is how a reason number that found no
            // explanation would still look.
            Assert.False(int.TryParse(message, out _), $"{reason} is shown as a bare number");
        }
    }

    [Fact]
    public void The_disconnect_notice_shows_the_reason_until_dismissed()
    {
        using var rig = new MenuRig();
        var view = rig.View(DisconnectUI.ViewName);
        var disconnect = view.GameObject.AddComponent<DisconnectUI>();
        disconnect.parent = view.GameObject;
        disconnect.disconnectStatus = UIFactory.CreateLabel(view, "Title", string.Empty);
        disconnect.disconnectMessage = UIFactory.CreateLabel(view, "Message", string.Empty);
        var shown = 0;
        disconnect.Shown += () => shown++;

        disconnect.ShowMessage("Game is full", "This lobby is full!");
        // A hundred frames pass without any input, which would expose a notice that closes by
        // itself as the connecting one does.
        rig.Host.Step(100);

        Assert.True(Shown(rig, DisconnectUI.ViewName));
        Assert.Equal(("Game is full", "This lobby is full!"), (disconnect.disconnectStatus!.Text, disconnect.disconnectMessage!.Text));
        Assert.Equal(1, shown);
        // Dismissal goes through a screen that has no link to this notice, so HideWarning has to
        // find the view through what the rig shares.
        rig.Screen("Any").HideWarning();
        Assert.False(Shown(rig, DisconnectUI.ViewName));
    }
}
