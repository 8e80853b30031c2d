namespace Net.Sessions;

/// <summary>
/// The unreliable states of the last few ticks, by tick: on the host what went to one client, on a
/// client what arrived, each tick complete once all its parts are in. Deltas are coded against them:
/// the bodies, the objects' every-tick words (in the first part) and the datagram's head.
/// </summary>
internal sealed class BodyStateHistory(int ticks)
{
    private readonly Entry?[] _ring = new Entry?[ticks];

    public int Ticks => _ring.Length;

    /// <summary>The complete states of <paramref name="tick"/>, or null when it is gone or never came whole.</summary>
    public Dictionary<uint, QuantizedBody2D>? Find(int tick) => FindEntry(tick)?.States;

    /// <summary>The complete tick <paramref name="tick"/>, or null when it is gone or never came whole.</summary>
    public Entry? FindEntry(int tick)
    {
        var entry = _ring[Slot(tick)];
        return entry is not null && entry.Tick == tick && entry.IsComplete ? entry : null;
    }

    /// <summary>The complete tick kept whose low byte is <paramref name="low"/>; the ring is shorter than 256 ticks, so at most one is.</summary>
    public Entry? FindByLowByte(int low)
    {
        var entry = _ring[Slot(low)];
        return entry is not null && (entry.Tick & 0xFF) == low && entry.IsComplete ? entry : null;
    }

    /// <summary>Takes part <paramref name="part"/> of <paramref name="parts"/> of a tick; true when the tick is now complete.</summary>
    public bool Add(int tick, int part, int parts, IEnumerable<(uint Id, QuantizedBody2D State)> bodies) =>
        Add(new TickStatesHeader(tick, part, parts, 0, 0, 0), bodies, words: null);

    /// <summary>Takes one part of a tick with its head and, for the first part, the every-tick words; true when the tick is now complete.</summary>
    public bool Add(TickStatesHeader header, IEnumerable<(uint Id, QuantizedBody2D State)> bodies, IReadOnlyDictionary<uint, int[]>? words)
    {
        var slot = Slot(header.Tick);
        var entry = _ring[slot];
        if (entry is null || entry.Tick != header.Tick || entry.Parts != header.Parts)
        {
            entry = _ring[slot] = new Entry(header);
        }

        if ((entry.Received & (1u << header.Part)) != 0)
        {
            return false;
        }

        entry.Received |= 1u << header.Part;
        foreach (var (id, state) in bodies)
        {
            entry.States[id] = state;
        }

        foreach (var (id, values) in words ?? new Dictionary<uint, int[]>())
        {
            entry.Words[id] = values;
        }

        return entry.IsComplete;
    }

    public void Clear() => Array.Clear(_ring);

    private int Slot(int tick) => (int)((uint)tick % (uint)_ring.Length);

    internal sealed class Entry(TickStatesHeader header)
    {
        public int Tick => Header.Tick;

        public int Parts => Header.Parts;

        /// <summary>The head the tick was sent with (its part number aside).</summary>
        public TickStatesHeader Header { get; } = header;

        public uint Received { get; set; }

        public Dictionary<uint, QuantizedBody2D> States { get; } = [];

        public Dictionary<uint, int[]> Words { get; } = [];

        public bool IsComplete => Received == (Parts == 32 ? uint.MaxValue : (1u << Parts) - 1);
    }
}
