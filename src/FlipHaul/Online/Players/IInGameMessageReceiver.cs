namespace FlipHaul.Online.Players;

/// <summary>The in-race chat, as the room player's chat call hands it messages.</summary>
public interface IInGameMessageReceiver
{
    /// <summary>A message of this machine's own player (its record sent it), shown as sent.</summary>
    void OnGameMessageSent(RoomPlayer sender, string message);

    /// <summary>A message of another player. The message is the typed text alone; the chat frames it with the sender's name.</summary>
    void OnGameMessageReceived(RoomPlayer sender, string message);

    /// <summary>A line of the game's own for this player alone (a message not sent, and why).</summary>
    void OnNotice(string text)
    {
    }
}
