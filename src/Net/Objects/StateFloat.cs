using System.Globalization;

namespace Net.Objects;

/// <summary>A float in one word, as a whole number of <see cref="Resolution"/> steps (held at the ends of the int range).</summary>
public sealed class StateFloat : StateField
{
    internal StateFloat(string name, int offset, float resolution, object layoutKey)
        : base(name, offset, 1, layoutKey) => Resolution = resolution;

    public float Resolution { get; }

    public override string Kind => "float, steps of " + Resolution.ToString(CultureInfo.InvariantCulture);
}
