using LiteNetLib;
using Net.Transport;

namespace Net.Sessions;

/// <summary>The host's view of a connected client: its player, its latest input and its rate limit.</summary>
internal sealed class RemotePlayer(NetPeer peer, PlayerId player, RateLimiter limiter)
{
    private byte[]? _arrived;

    public NetPeer Peer { get; } = peer;

    public PlayerId Player { get; } = player;

    public RateLimiter Limiter { get; } = limiter;

    /// <summary>Buckets of the rate-limited remote calls this player made, by object, component and call.</summary>
    public Dictionary<(uint Object, int Component, int Call), RateLimiter> CallLimits { get; } = [];

    public int LastInputSequence { get; private set; }

    /// <summary>The input applied in the current tick (the last one again when none arrived).</summary>
    public byte[]? CurrentInput { get; set; }

    /// <summary>
    /// The newest input that arrived since the last tick, or null. An input is the state of the
    /// controls, so a newer one supersedes an older one not yet applied: queueing them instead
    /// would keep every input a tick late for the rest of the session once two came together.
    /// </summary>
    public byte[]? TakeNewestInput()
    {
        var input = _arrived;
        _arrived = null;
        return input;
    }

    /// <summary>Keeps an input newer than any seen; repeats and late ones are ignored.</summary>
    public void Enqueue(int sequence, byte[] input)
    {
        if (sequence <= LastInputSequence)
        {
            return;
        }

        LastInputSequence = sequence;
        _arrived = input;
    }
}
