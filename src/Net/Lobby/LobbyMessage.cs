namespace Net.Lobby;

/// <summary>The first byte of every message between a lobby client and the lobby server.</summary>
internal enum LobbyMessage : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    Publish = 3,
    Update = 4,
    Unpublish = 5,
    Resolve = 6,

    /// <summary>A client with nothing else to say says it is still there (a browsing game), so its connection does not expire as idle.</summary>
    KeepAlive = 7,

    Joined = 101,
    ListPage = 102,
    Published = 103,
    Resolved = 104,
    ListDelta = 105,
}
