/*
 * Holds the figures of one scripted drive and formats them as one line of text that reads the same
 * under any system culture.
 */
using System.Globalization;

namespace FlipHaul.Bench.Driving;

/// <summary>One scripted attempt at a stage.</summary>
public sealed record TrialResult(int Seed, int Truck, bool Finished, float Seconds, float ReachedX, int Wrecks, int Resets, int BackFlips, int FrontFlips, float? FirstTipped, int Jumps, int CleanLandings)
{
    /// <summary>
    /// Truck counts from zero but prints from one, so 0 shows as truck 1; a null FirstTipped prints
    /// as "never tipped".
    /// </summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"seed {Seed}, truck {Truck + 1}: {(Finished ? "finished" : "not finished")} in {Seconds:0.0} s at x = {ReachedX:0}, {Wrecks} wrecks, {Resets} resets, {CleanLandings} of {Jumps} jumps landed within 45°, {BackFlips} back flips, {FrontFlips} front flips, {(FirstTipped is { } t ? $"first tipped past 90° at {t:0.0} s" : "never tipped")}");
}
