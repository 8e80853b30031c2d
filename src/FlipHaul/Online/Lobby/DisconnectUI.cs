using System.Globalization;
using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Session;
using Net.Sessions;

namespace FlipHaul.Online.Lobby;

/// <summary>The disconnection notice (view "DCStatus"): why a session ended or could not be joined, until dismissed.</summary>
public sealed class DisconnectUI : Component, IDisconnectView
{
    public const string ViewName = "DCStatus";

    public GameObject? parent;
    public Label? disconnectStatus;
    public Label? disconnectMessage;

    /// <summary>Raised after the notice was shown.</summary>
    public event Action? Shown;

    public const string UnknownShutdownTitle = "Unknown Shutdown Reason";

    /// <summary>Plain words for the shutdown reasons that the launcher's table names only by number.</summary>
    private static readonly Dictionary<ShutdownReason, (string Title, string Message)> UntabledShutdowns = new()
    {
        [ShutdownReason.AlreadyRunning] = ("Already In A Session", "This game is already in a session. Leave it before starting another."),
        [ShutdownReason.InvalidArguments] = ("Could Not Start", "The session could not be started with these settings."),
        [ShutdownReason.HostMigration] = ("Host Left", "The host left the session and it could not go on."),
        [ShutdownReason.ConnectionTimeout] = ("Connection Timed Out", "The other game stopped answering. Check the network and try again."),
        [ShutdownReason.ConnectionRefused] = ("Connection Refused", "The host did not let this game in. The lobby may be full or in a race."),
    };

    /// <summary>
    /// The title and words shown for a reason, so that every notice says in plain words what
    /// happened: a reason without a message of its own (a time-out, a full server) gets one, and
    /// a shutdown known only by its number gets its name and words, the number kept in brackets.
    /// </summary>
    public static (string Title, string Message) Explained(string title, string message)
    {
        ArgumentNullException.ThrowIfNull(title);
        if (title == UnknownShutdownTitle && int.TryParse(message, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            && UntabledShutdowns.TryGetValue((ShutdownReason)number, out var known))
        {
            return (known.Title, known.Message);
        }

        if (!string.IsNullOrWhiteSpace(message))
        {
            return (title, message);
        }

        return (title, title switch
        {
            "Timed Out" => "The other game stopped answering. Check the network and try again.",
            "Server Full" => "The lobby server has no room for another player. Try again later.",
            _ => "The connection ended.",
        });
    }

    public void ShowMessage(string? title, string? message)
    {
        if (title is null || message is null)
        {
            return;
        }

        var (shownTitle, shownMessage) = Explained(title, message);
        SetText(disconnectStatus, shownTitle);
        SetText(disconnectMessage, shownMessage);
        Log.Info("Showing message(" + shownTitle + "," + shownMessage + ")");
        ViewManager.Of(Engine).Show(ViewManager.DefaultCategory, ViewName, instant: true);
        parent?.SetActive(true);
        Shown?.Invoke();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
