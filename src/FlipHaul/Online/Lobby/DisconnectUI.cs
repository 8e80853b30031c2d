using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Session;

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

    /// <summary>
    /// The words shown under a reason that comes without a message of its own (a time-out, a full
    /// server), so that every notice says in plain words what happened.
    /// </summary>
    public static string Explained(string title, string message)
    {
        if (!string.IsNullOrWhiteSpace(message))
        {
            return message;
        }

        return title switch
        {
            "Timed Out" => "The other game stopped answering. Check the network and try again.",
            "Server Full" => "The lobby server has no room for another player. Try again later.",
            _ => "The connection ended.",
        };
    }

    public void ShowMessage(string? title, string? message)
    {
        if (title is null || message is null)
        {
            return;
        }

        SetText(disconnectStatus, title);
        SetText(disconnectMessage, Explained(title, message));
        Log.Info("Showing message(" + title + "," + message + ")");
        ViewManager.For(Engine).Show(ViewManager.DefaultCategory, ViewName, instant: true);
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
