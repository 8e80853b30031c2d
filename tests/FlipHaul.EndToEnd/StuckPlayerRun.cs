using Xunit.Abstractions;

namespace FlipHaul.EndToEnd;

/// <summary>
/// The race of <see cref="RaceRun"/> with one player who stops on the way and never finishes
/// (Scripts/stuck-player): the countdown after the first finish has to end the race.
/// </summary>
public sealed class StuckPlayerRun(IMessageSink diagnostics) : RaceRun(diagnostics, "stuck-player", null)
{
    public const string Stuck = "cid";
}
