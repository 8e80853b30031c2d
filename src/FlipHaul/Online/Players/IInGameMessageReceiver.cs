namespace FlipHaul.Online.Players;

/// <summary>The in-race chat, as the room player's chat call hands it messages.</summary>
public interface IInGameMessageReceiver
{
    /// <summary>A message of the local player (by name), shown as sent.</summary>
    void OnGameMessageSent(RoomPlayer sender, string message);

    /// <summary>A message of another player.</summary>
    void OnGameMessageReceived(RoomPlayer sender, string message);
}
