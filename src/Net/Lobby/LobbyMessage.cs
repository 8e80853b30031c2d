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

    Introduce = 8,
    RelayRequest = 9,
    ResolveCode = 10,

    /// <summary>Views one page of a lobby's list, filtered (a page size of 0 stops viewing).</summary>
    ViewPage = 11,

    Joined = 101,
    ListPage = 102,
    Published = 103,
    Resolved = 104,
    ListDelta = 105,
    HostTicket = 106,
    JoinTicket = 107,
    JoinerIntroduced = 108,
    HostIntroduced = 109,
    RelayGranted = 110,
    RelayOffered = 111,
    JoinCodeAssigned = 112,
    ResolvedCode = 113,
    Page = 114,
}
