using LiteNetLib;
using Net.Lobby;

namespace Net.Sessions;

/// <summary>The host's view of a connected client: its player, its queued inputs and its rate limit.</summary>
internal sealed class RemotePlayer(NetPeer peer, PlayerId player, RateLimiter limiter)
{
    public const int MaxQueuedInputs = 8;

    public NetPeer Peer { get; } = peer;

    public PlayerId Player { get; } = player;

    public RateLimiter Limiter { get; } = limiter;

    public Queue<byte[]> Inputs { get; } = new();

    public int LastInputSequence { get; set; }

    /// <summary>The input applied in the current tick (the last one again when none arrived).</summary>
    public byte[]? CurrentInput { get; set; }

    public void Enqueue(int sequence, byte[] input)
    {
        if (sequence <= LastInputSequence)
        {
            return;
        }

        LastInputSequence = sequence;
        Inputs.Enqueue(input);
        while (Inputs.Count > MaxQueuedInputs)
        {
            Inputs.Dequeue();
        }
    }
}
