using Engine.Core;
using Engine.UI;

namespace FlipHaul.Online.Chat;

/// <summary>A small display of the last three chat messages, oldest first, for while the chat is closed.</summary>
public sealed class InGameMessagesUIHander : Component
{
    public const int Shown = 3;

    public Label[] messageLabels = [];

    public Queue<string> messageQueue = new();

    /// <summary>The shade behind the labels, shown once there is a message to read on it.</summary>
    public Image? backdrop;

    public void OnGameMessageReceived(string message)
    {
        // One line in the log: a message's own line breaks would start lines no reader could tell apart.
        Log.Info("InGameMessagesUIHander " + (message ?? string.Empty).Replace('\n', ' '));
        messageQueue.Enqueue(message ?? string.Empty);
        while (messageQueue.Count > Shown)
        {
            messageQueue.Dequeue();
        }

        var i = 0;
        foreach (var queued in messageQueue)
        {
            if (i < messageLabels.Length)
            {
                messageLabels[i].Text = queued;
            }

            i++;
        }

        backdrop?.Enabled = messageQueue.Count > 0;
    }
}
