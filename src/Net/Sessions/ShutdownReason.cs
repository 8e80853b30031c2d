namespace Net.Sessions;

/// <summary>Why a session handle shut down; the numbers are stable and shown to players.</summary>
public enum ShutdownReason
{
    Ok = 0,
    Error = 1,
    IncompatibleConfiguration = 2,
    ServerInRoom = 3,
    DisconnectedByPluginLogic = 4,
    GameClosed = 5,
    GameNotFound = 6,
    MaxCcuReached = 7,
    InvalidRegion = 8,
    GameIdAlreadyExists = 9,
    GameIsFull = 10,
    InvalidAuthentication = 11,
    CustomAuthenticationFailed = 12,
    AuthenticationTicketExpired = 13,
    CloudTimeout = 14,
    AlreadyRunning = 15,
    InvalidArguments = 16,
    HostMigration = 17,
    ConnectionTimeout = 18,
    ConnectionRefused = 19,

    /// <summary>The session asks for a password this machine did not give, or gave wrong.</summary>
    PasswordRequired = 20,

    /// <summary>The host removed this player from the session.</summary>
    Kicked = 21,

    /// <summary>The host refused this player, removed from the session a short while ago.</summary>
    Banned = 22,
}
