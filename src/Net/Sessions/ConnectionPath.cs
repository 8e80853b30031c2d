namespace Net.Sessions;

/// <summary>How a client's connection to its host runs.</summary>
public enum ConnectionPath
{
    None = 0,

    /// <summary>Straight between the two machines: the host's own address, a local one or a punched one.</summary>
    Direct = 1,

    /// <summary>Through the relay beside the lobby server.</summary>
    Relayed = 2,
}
