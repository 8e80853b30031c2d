/*
 * Judges a replay against the run's own claims, from the replay's fault through state hashes,
 * finish, step count and stunt counts to distance, and returns at the first difference. The hashes
 * come before the totals, so a drive that went astray is reported by where it parted, not by a
 * total that came out wrong.
 */
using System.Globalization;
using FlipHaul.Runs;

namespace FlipHaul.Scenes;

/// <summary>Whether a replay reproduced everything a kept run claims: steps, finish, counts, distance and every state hash.</summary>
public static class RunCheck
{
    /// <summary>Null when the replay matches the run; otherwise the first thing that differs, in words.</summary>
    public static string? Mismatch(RunRecording run, RunOutcome replay)
    {
        if (replay.Fault is { } fault)
        {
            return fault;
        }

        // Runs to the longer list, so a missing or extra hash counts as a difference too.
        for (var i = 0; i < Math.Max(run.hashes.Count, replay.Hashes.Count); i++)
        {
            if (i >= run.hashes.Count || i >= replay.Hashes.Count || run.hashes[i] != RunRecording.Hex(replay.Hashes[i]))
            {
                return $"the truck's state differs from step {i * RunTrace.HashEvery} on";
            }
        }

        if (replay.FinishSteps != run.finishSteps)
        {
            return $"the run claims {Finish(run.finishSteps)}; replayed, it has {Finish(replay.FinishSteps)}";
        }

        if (replay.Steps != run.steps)
        {
            return $"the run holds {run.steps} steps; replayed, it drove {replay.Steps}";
        }

        if ((replay.BackFlips, replay.FrontFlips, replay.Wrecks) != (run.backFlips, run.frontFlips, run.wrecks))
        {
            return $"the run claims {run.backFlips} back flips, {run.frontFlips} front flips and {run.wrecks} wrecks; replayed, {replay.BackFlips}, {replay.FrontFlips} and {replay.Wrecks}";
        }

        // Compares bits, with no tolerance: 12.001 against 12.002 is refused, though both print as
        // 12.00.
        return BitConverter.SingleToInt32Bits(replay.Distance) == BitConverter.SingleToInt32Bits(run.distance)
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"the run claims {run.distance:0.00} units; replayed, {replay.Distance:0.00}");
    }

    /// <summary>
    /// A step lasts 0.02 s, so 1500 steps read as 30.00 s.
    /// </summary>
    private static string Finish(int? steps) =>
        steps is { } s ? string.Create(CultureInfo.InvariantCulture, $"a finish at {s * 0.02:0.00} s") : "no finish";
}
