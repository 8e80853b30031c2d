namespace Net.Lobby;

/// <summary>The lobby server's answer to a publish or a join-by-name.</summary>
public enum LobbyStatus : byte
{
    Ok = 0,
    NotFound = 1,
    Full = 2,
    Closed = 3,
    NameInUse = 4,
    InvalidName = 5,
    Unavailable = 6,
    NotInLobby = 7,
    TooManySessions = 8,
}
