/*
 * Turns the network library's reason codes for a failed connection or a shutdown into a title and
 * message for the player. Connection failures go through a switch and shutdowns through a
 * read-only table built once, and neither path touches the launcher's instance state. A reason
 * that has no text of its own still gives a result: a general title with the reason's number as
 * message, plus a warning when the caller passes a log.
 */
using System.Collections.Frozen;
using System.Globalization;
using Engine.Logging;
using Net.Sessions;

namespace FlipHaul.Online.Session;

public sealed partial class GameLauncher
{
    /// <summary>
    /// Ok is listed with two nulls on purpose: the lookup then succeeds for a normal leave, and
    /// IDisconnectView shows nothing when a text is absent. Without that entry a normal leave would
    /// be reported as an unknown reason. The indexer syntax lets a repeated key silently replace
    /// the earlier text instead of throwing.
    /// </summary>
    private static readonly FrozenDictionary<ShutdownReason, ReasonText> ShutdownTexts = new Dictionary<ShutdownReason, ReasonText>
    {
        [ShutdownReason.Ok] = new(null, null),
        [ShutdownReason.Error] = new("Error", "Shutdown was caused by some internal error"),
        [ShutdownReason.IncompatibleConfiguration] = new("Incompatible Config", "Mismatching type between client Server Mode and Shared Mode"),
        [ShutdownReason.ServerInRoom] = new("Room name in use", "There's a room with that name! Please try a different name or wait a while."),
        [ShutdownReason.DisconnectedByPluginLogic] = new("Disconnected By Plugin Logic", "You were kicked, the room may have been closed"),
        [ShutdownReason.GameClosed] = new("Game Closed", "The session cannot be joined, the game is closed"),
        [ShutdownReason.GameNotFound] = new("Game Not Found", "This room does not exist"),
        [ShutdownReason.MaxCcuReached] = new("Max Players", "The Server Limit has been reached, please try again later"),
        [ShutdownReason.InvalidRegion] = new("Invalid Region", "The currently selected region is invalid"),
        [ShutdownReason.GameIdAlreadyExists] = new("ID already exists", "A room with this name has already been created"),
        [ShutdownReason.GameIsFull] = new("Game is full", "This lobby is full!"),
        [ShutdownReason.InvalidAuthentication] = new("Invalid Authentication", "The Authentication values are invalid"),
        [ShutdownReason.CustomAuthenticationFailed] = new("Authentication Failed", "Custom authentication has failed"),
        [ShutdownReason.AuthenticationTicketExpired] = new("Authentication Expired", "The authentication ticket has expired"),
        [ShutdownReason.CloudTimeout] = new("Cloud Timeout", "Connection with the Tessan Cloud has timed out"),
        [ShutdownReason.PasswordRequired] = new("Password Needed", "This lobby asks for a password."),
        [ShutdownReason.Kicked] = new("Removed From Lobby", "The lobby's leader removed you. You can join it again in two minutes."),
        [ShutdownReason.Banned] = new("Not Let In", "The lobby's leader removed you a short while ago. Try again in a couple of minutes."),
    }.ToFrozenDictionary();

    /// <summary>Title and message for a failed connection; an unknown reason logs a warning when a log is given.</summary>
    public static ReasonText ConnectFailedReasonToHuman(ConnectFailedReason reason, Log? log = null)
    {
        switch (reason)
        {
            case ConnectFailedReason.Timeout:
                // The message is empty rather than null, since a null text tells the disconnect
                // view to show nothing at all.
                return new("Timed Out", string.Empty);
            case ConnectFailedReason.ServerFull:
                return new("Server Full", string.Empty);
            case ConnectFailedReason.ServerRefused:
                return new("Connection Refused", "The lobby may be currently in-game");
            default:
                log?.Warning($"Unrecognised connect failure reason {reason}");
                // The cast makes the message the number even when the enum value has a name, which
                // the warning above prints instead; an undefined value 42 gives "42" in both.
                return new("Unknown Connection Failure", ((int)reason).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Title and message for a shutdown; both absent for a normal leave.</summary>
    public static ReasonText ShutdownReasonToHuman(ShutdownReason reason, Log? log = null)
    {
        // A hit returns without logging, so Ok passes here with both texts null.
        if (ShutdownTexts.TryGetValue(reason, out var text))
        {
            return text;
        }

        log?.Warning($"Unrecognised shutdown reason {reason}");
        // Reached only for reasons missing from the table, so a newly added ShutdownReason shows
        // as its number until it gets an entry there.
        return new("Unknown Shutdown Reason", ((int)reason).ToString(CultureInfo.InvariantCulture));
    }
}
