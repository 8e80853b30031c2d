namespace FlipHaul.Online.Session;

/// <summary>The lobby room view, set up when a session is chosen.</summary>
public interface ILobbyRoomView
{
    void Setup();
}
