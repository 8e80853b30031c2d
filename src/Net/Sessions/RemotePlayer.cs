using LiteNetLib;
using Net.Transport;

namespace Net.Sessions;

/// <summary>The host's view of a connected client: its player, its latest input and its rate limit.</summary>
internal sealed class RemotePlayer(NetPeer peer, PlayerId player, RateLimiter limiter, byte[]? token = null)
{
    /// <summary>The token the client's connection request carried.</summary>
    public byte[] Token { get; } = token ?? [];

    private byte[]? _arrived;
    private int _arrivedSequence;

    public NetPeer Peer { get; } = peer;

    public PlayerId Player { get; } = player;

    public RateLimiter Limiter { get; } = limiter;

    /// <summary>Buckets of the rate-limited remote calls this player made, by object, component and call.</summary>
    public Dictionary<(uint Object, int Component, int Call), RateLimiter> CallLimits { get; } = [];

    public int LastInputSequence { get; private set; }

    /// <summary>The body states sent to this client over the last ticks, the baselines of the next.</summary>
    public BodyStateHistory BodyHistory { get; } = new(SessionHandle.HostBodyTicks);

    /// <summary>Reliable messages sent to this client so far; each tick's unreliable states say how many came before them.</summary>
    public int ReliableSent { get; set; }

    /// <summary>The newest tick of body states the client said it holds whole; 0 before the first.</summary>
    public int AckedBodyTick { get; set; }

    /// <summary>The acknowledged tick before <see cref="AckedBodyTick"/>; 0 before the second.</summary>
    public int PreviousAckedBodyTick { get; set; }

    /// <summary>The input applied in the current tick (the last one again when none arrived).</summary>
    public byte[]? CurrentInput { get; private set; }

    /// <summary>The client's sequence number of <see cref="CurrentInput"/>; 0 before the first.</summary>
    public int CurrentSequence { get; private set; }

    /// <summary>
    /// The sequence of the input the previous tick applied: the newest input whose physics step the
    /// state sent in this tick holds (a tick's state is taken before its own step). Its client
    /// replays its inputs after this one on top of that state.
    /// </summary>
    public int ReflectedSequence { get; private set; }

    /// <summary>The tick that first applied <see cref="ReflectedSequence"/>.</summary>
    public int ReflectedSince { get; private set; }

    private int CurrentSince { get; set; }

    /// <summary>Starts tick <paramref name="tick"/>: the newest input that arrived becomes current; false when none came.</summary>
    public bool BeginTick(int tick)
    {
        (ReflectedSequence, ReflectedSince) = (CurrentSequence, CurrentSince);
        if (TakeNewestInput() is not { } input)
        {
            return false;
        }

        CurrentInput = input;
        CurrentSequence = _arrivedSequence;
        CurrentSince = tick;
        return true;
    }

    /// <summary>
    /// The newest input that arrived since the last tick, or null. An input is the state of the
    /// controls, so a newer one supersedes an older one not yet applied: queueing them instead
    /// would keep every input a tick late for the rest of the session once two came together.
    /// </summary>
    private byte[]? TakeNewestInput()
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
        _arrivedSequence = sequence;
    }
}
