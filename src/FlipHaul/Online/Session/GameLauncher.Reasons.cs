using System.Collections.Frozen;
using System.Globalization;
using Engine.Logging;
using Net.Sessions;

namespace FlipHaul.Online.Session;

public sealed partial class GameLauncher
{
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
                return new("Timed Out", string.Empty);
            case ConnectFailedReason.ServerFull:
                return new("Server Full", string.Empty);
            case ConnectFailedReason.ServerRefused:
                return new("Connection Refused", "The lobby may be currently in-game");
            default:
                log?.Warning($"Unrecognised connect failure reason {reason}");
                return new("Unknown Connection Failure", ((int)reason).ToString(CultureInfo.InvariantCulture));
        }
    }

    public const string RaceEndedTitle = "Race Ended";
    public const string HostLeftMessage = "The host left the race, so it could not go on.";
    public const string HostSilentMessage = "The host's game stopped answering, so the race could not go on here. If it is still in the list, Join takes you back to your truck.";

    /// <summary>
    /// What a player who was in a race is told when the session ended under it: the host leaving
    /// or going silent in plain words, any other end by its reason; nothing when the player left.
    /// </summary>
    public static ReasonText RaceEndedReasonToHuman(ShutdownReason reason, bool hostLost)
    {
        if (reason == ShutdownReason.Ok)
        {
            return hostLost ? new(RaceEndedTitle, HostLeftMessage) : new(null, null);
        }

        // A host that leaves tells its clients the session was closed on them.
        if (reason == ShutdownReason.DisconnectedByPluginLogic && hostLost)
        {
            return new(RaceEndedTitle, HostLeftMessage);
        }

        if (reason == ShutdownReason.ConnectionTimeout)
        {
            return new(RaceEndedTitle, HostSilentMessage);
        }

        var text = ShutdownReasonToHuman(reason);
        var why = text.Title == "Unknown Shutdown Reason" ? reason.ToString() : text.Title + ": " + text.Message;
        return new(RaceEndedTitle, $"The race ended ({why}, reason {(int)reason}).");
    }

    /// <summary>Title and message for a shutdown; both absent for a normal leave.</summary>
    public static ReasonText ShutdownReasonToHuman(ShutdownReason reason, Log? log = null)
    {
        if (ShutdownTexts.TryGetValue(reason, out var text))
        {
            return text;
        }

        log?.Warning($"Unrecognised shutdown reason {reason}");
        return new("Unknown Shutdown Reason", ((int)reason).ToString(CultureInfo.InvariantCulture));
    }
}
