using Net.Objects;

namespace Net.Tests;

/// <summary>
/// A networked gauge: word 0 is sent every tick (the host sets it to seven times its tick), word 1
/// goes reliably (the host counts it up every few ticks, as a lap count would). Every machine
/// records, each network tick, the tick and both words as it holds them.
/// </summary>
internal sealed class TickGauge : NetworkedComponent
{
    public override int WordCount => 2;

    public int CountEvery { get; set; } = 5;

    public List<(int Tick, int EveryTick, int Counted)> Seen { get; } = [];

    /// <summary>How often this machine's change handler of the every-tick word ran.</summary>
    public int EveryTickChanges { get; private set; }

    public override bool IsSentEveryTick(int word) => word == 0;

    public override void Spawned() => WatchWords(0, 1, () => EveryTickChanges++);

    public override void NetworkTick()
    {
        var tick = Runner!.Tick;
        if (HasStateAuthority)
        {
            WriteInt(0, tick * 7, "EveryTick");
            if (CountEvery > 0 && tick % CountEvery == 0)
            {
                WriteInt(1, ReadInt(1, "Counted") + 1, "Counted");
            }
        }

        Seen.Add((tick, ReadInt(0, "EveryTick"), ReadInt(1, "Counted")));
    }
}
