using Xunit.Abstractions;

namespace FlipHaul.EndToEnd;

/// <summary>
/// The race of <see cref="RaceRun"/> with its leader's game killed mid-race (Scripts/leader-killed):
/// ten seconds after Ann's race started her process is killed, as a crash would end it.
/// </summary>
public sealed class LeaderKilledRun(IMessageSink diagnostics) : RaceRun(diagnostics, "leader-killed", KillTheLeaderMidRace)
{
    public const string Leader = "host";

    private static void KillTheLeaderMidRace(RaceRun run)
    {
        if (run.WaitFor(Leader, "Race started"))
        {
            Thread.Sleep(TimeSpan.FromSeconds(10));
        }

        run.Kill(Leader);
    }
}
