namespace Net.Transport;

/// <summary>Why a host or lobby server refused a connection; sent as the first byte of the refusal.</summary>
public enum RefusalCode : byte
{
    Malformed = 1,
    VersionMismatch = 2,
    WrongSession = 3,
    Full = 4,
    Refused = 5,
    Closed = 6,
    ShuttingDown = 7,

    /// <summary>Too many connections from the peer's address, or too many not yet joined: try again later.</summary>
    Busy = 8,

    /// <summary>The session asks for a password, and the handshake's token did not carry the right one.</summary>
    PasswordWrong = 9,

    /// <summary>The session's leader removed this player a short while ago.</summary>
    Banned = 10,
}
