using Net.Objects;

namespace Net.Tests;

/// <summary>
/// A networked gauge: one word is sent every tick (the host sets it to seven times its tick), the
/// other goes reliably (the host counts it up every few ticks, as a lap count would). Every machine
/// records, each network tick, the tick and both words as it holds them.
/// </summary>
internal sealed class TickGauge : NetworkedComponent
{
    private static readonly WordLayout Words = new();

    public override StateLayout Layout => Words.Layout;

    public int CountEvery { get; set; } = 5;

    public List<(int Tick, int EveryTick, int Counted)> Seen { get; } = [];

    /// <summary>How often this machine's change handler of the every-tick word ran.</summary>
    public int EveryTickChanges { get; private set; }

    public override bool IsSentEveryTick(int word) => word == Words.EveryTick.Offset;

    public override void Spawned() => Watch(() => EveryTickChanges++, Words.EveryTick);

    public override void NetworkTick()
    {
        var tick = Runner!.Tick;
        if (HasStateAuthority)
        {
            Write(Words.EveryTick, tick * 7);
            if (CountEvery > 0 && tick % CountEvery == 0)
            {
                Write(Words.Counted, Read(Words.Counted) + 1);
            }
        }

        Seen.Add((tick, Read(Words.EveryTick), Read(Words.Counted)));
    }

    private sealed class WordLayout
    {
        public readonly StateInt EveryTick;
        public readonly StateInt Counted;
        public readonly StateLayout Layout;

        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(TickGauge));
            EveryTick = words.Int(nameof(EveryTick));
            Counted = words.Int(nameof(Counted));
            Layout = words.Build();
        }
    }
}
