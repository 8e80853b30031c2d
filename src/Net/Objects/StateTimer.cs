namespace Net.Objects;

/// <summary>A <see cref="TickTimer"/> in one word: the tick it expires at, 0 when not running.</summary>
public sealed class StateTimer : StateField
{
    internal StateTimer(string name, int offset, object layoutKey)
        : base(name, offset, 1, layoutKey)
    {
    }

    public override string Kind => "timer";
}
