using System.Diagnostics;
using Net.Objects;

namespace FlipHaul.Bench.Network;

/// <summary>On the host, notes when a new input value of its owner first takes effect in a tick.</summary>
internal sealed class LatencyProbe : NetworkedComponent
{
    private int _seen;

    public List<(int Value, long Timestamp)> Effects { get; } = [];

    public override void NetworkTick()
    {
        if (HasStateAuthority && TryGetInput(out int value) && value != _seen)
        {
            _seen = value;
            lock (Effects)
            {
                Effects.Add((value, Stopwatch.GetTimestamp()));
            }
        }
    }
}
