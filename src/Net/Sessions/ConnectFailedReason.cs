namespace Net.Sessions;

/// <summary>Why a client could not connect to a host.</summary>
public enum ConnectFailedReason
{
    None = 0,
    Timeout = 1,
    ServerFull = 2,
    ServerRefused = 3,
}
