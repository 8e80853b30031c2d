namespace Net.Sessions;

/// <summary>
/// The body states of the last few ticks, by tick: on the host what went to one client, on a
/// client what arrived, each tick complete once all its parts are in. Deltas are coded against them.
/// </summary>
internal sealed class BodyStateHistory(int ticks)
{
    private readonly Entry?[] _ring = new Entry?[ticks];

    public int Ticks => _ring.Length;

    /// <summary>The complete states of <paramref name="tick"/>, or null when it is gone or never came whole.</summary>
    public Dictionary<uint, QuantizedBody2D>? Find(int tick)
    {
        var entry = _ring[Slot(tick)];
        return entry is not null && entry.Tick == tick && entry.IsComplete ? entry.States : null;
    }

    /// <summary>Takes part <paramref name="part"/> of <paramref name="parts"/> of a tick; true when the tick is now complete.</summary>
    public bool Add(int tick, int part, int parts, IEnumerable<(uint Id, QuantizedBody2D State)> bodies)
    {
        var slot = Slot(tick);
        var entry = _ring[slot];
        if (entry is null || entry.Tick != tick || entry.Parts != parts)
        {
            entry = _ring[slot] = new Entry(tick, parts);
        }

        if ((entry.Received & (1u << part)) != 0)
        {
            return false;
        }

        entry.Received |= 1u << part;
        foreach (var (id, state) in bodies)
        {
            entry.States[id] = state;
        }

        return entry.IsComplete;
    }

    public void Clear() => Array.Clear(_ring);

    private int Slot(int tick) => (int)((uint)tick % (uint)_ring.Length);

    private sealed class Entry(int tick, int parts)
    {
        public int Tick { get; } = tick;

        public int Parts { get; } = parts;

        public uint Received { get; set; }

        public Dictionary<uint, QuantizedBody2D> States { get; } = [];

        public bool IsComplete => Received == (Parts == 32 ? uint.MaxValue : (1u << Parts) - 1);
    }
}
