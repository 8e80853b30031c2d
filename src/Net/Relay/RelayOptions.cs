namespace Net.Relay;

/// <summary>What the relay beside the lobby server grants: how many pairs, how fast, how long idle.</summary>
public sealed class RelayOptions
{
    public bool Enabled { get; set; } = true;

    /// <summary>Pairs relayed at once over the whole server.</summary>
    public int MaxPairs { get; set; } = 256;

    /// <summary>Bytes per second one member of a pair may send through the relay (a race needs a fraction of it).</summary>
    public int ClientBytesPerSecond { get; set; } = 128 * 1024;

    /// <summary>Bytes per second all relayed members of one session may send together.</summary>
    public int SessionBytesPerSecond { get; set; } = 384 * 1024;

    /// <summary>A pair that relayed nothing for this long is closed.</summary>
    public int IdleTimeoutMs { get; set; } = 30_000;
}
