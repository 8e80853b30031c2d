/*
 * Pins the title and message that GameLauncher gives for each listed connect failure or shutdown
 * reason, comparing whole ReasonText values so that either text changing fails the case. Reasons
 * without wording of their own fall back to a general title with the reason's number as message.
 * The last test passes a log as well and looks for the warning that such a fallback leaves there.
 */
using FlipHaul.Online.Session;
using Net.Sessions;

namespace FlipHaul.Tests.Online;

public sealed class ReasonTextTests
{
    /// <summary>
    /// The value 7 is cast because the fallback case needs a reason without its own text; its
    /// number becomes the message, "7".
    /// </summary>
    [Theory]
    [InlineData(ConnectFailedReason.Timeout, "Timed Out", "")]
    [InlineData(ConnectFailedReason.ServerFull, "Server Full", "")]
    [InlineData(ConnectFailedReason.ServerRefused, "Connection Refused", "The lobby may be currently in-game")]
    [InlineData((ConnectFailedReason)7, "Unknown Connection Failure", "7")]
    public void Connect_failures_have_their_title_and_message(ConnectFailedReason reason, string title, string message) =>
        Assert.Equal(new ReasonText(title, message), GameLauncher.ConnectFailedReasonToHuman(reason));

    /// <summary>
    /// AlreadyRunning and ConnectionTimeout are named members, yet they take the same fallback as
    /// the undefined 42, showing 15 and 18 as their messages. Giving one of them its own wording
    /// means changing its row here.
    /// </summary>
    [Theory]
    [InlineData(ShutdownReason.Error, "Error", "Shutdown was caused by some internal error")]
    [InlineData(ShutdownReason.IncompatibleConfiguration, "Incompatible Config", "Mismatching type between client Server Mode and Shared Mode")]
    [InlineData(ShutdownReason.ServerInRoom, "Room name in use", "There's a room with that name! Please try a different name or wait a while.")]
    [InlineData(ShutdownReason.DisconnectedByPluginLogic, "Disconnected By Plugin Logic", "You were kicked, the room may have been closed")]
    [InlineData(ShutdownReason.GameClosed, "Game Closed", "The session cannot be joined, the game is closed")]
    [InlineData(ShutdownReason.GameNotFound, "Game Not Found", "This room does not exist")]
    [InlineData(ShutdownReason.MaxCcuReached, "Max Players", "The Server Limit has been reached, please try again later")]
    [InlineData(ShutdownReason.InvalidRegion, "Invalid Region", "The currently selected region is invalid")]
    [InlineData(ShutdownReason.GameIdAlreadyExists, "ID already exists", "A room with this name has already been created")]
    [InlineData(ShutdownReason.GameIsFull, "Game is full", "This lobby is full!")]
    [InlineData(ShutdownReason.InvalidAuthentication, "Invalid Authentication", "The Authentication values are invalid")]
    [InlineData(ShutdownReason.CustomAuthenticationFailed, "Authentication Failed", "Custom authentication has failed")]
    [InlineData(ShutdownReason.AuthenticationTicketExpired, "Authentication Expired", "The authentication ticket has expired")]
    [InlineData(ShutdownReason.CloudTimeout, "Cloud Timeout", "Connection with the Tessan Cloud has timed out")]
    [InlineData(ShutdownReason.AlreadyRunning, "Unknown Shutdown Reason", "15")]
    [InlineData(ShutdownReason.ConnectionTimeout, "Unknown Shutdown Reason", "18")]
    [InlineData((ShutdownReason)42, "Unknown Shutdown Reason", "42")]
    public void Shutdowns_have_their_title_and_message(ShutdownReason reason, string title, string message) =>
        Assert.Equal(new ReasonText(title, message), GameLauncher.ShutdownReasonToHuman(reason));

    /// <summary>
    /// Both texts are null rather than empty, which lets a view tell a normal leave from a failure
    /// and show nothing.
    /// </summary>
    [Fact]
    public void A_normal_leave_has_no_texts() =>
        Assert.Equal(new ReasonText(null, null), GameLauncher.ShutdownReasonToHuman(ShutdownReason.Ok));

    [Fact]
    public void An_unrecognised_reason_logs_a_warning_naming_it()
    {
        var host = new Engine.Hosting.HeadlessHost();
        GameLauncher.ShutdownReasonToHuman(ShutdownReason.HostMigration, host.Engine.Log);
        GameLauncher.ConnectFailedReasonToHuman((ConnectFailedReason)9, host.Engine.Log);
        // The shutdown warning carries the member's name, while the connect warning below is
        // matched by number, since 9 is cast from a plain integer.
        Assert.Contains(host.Capture.Entries, e => e.Message.Contains("HostMigration", StringComparison.Ordinal));
        Assert.Contains(host.Capture.Entries, e => e.Message.Contains("reason 9", StringComparison.Ordinal));
        host.Engine.Shutdown();
    }
}
