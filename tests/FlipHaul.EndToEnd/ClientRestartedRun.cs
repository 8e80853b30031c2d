using Xunit.Abstractions;

namespace FlipHaul.EndToEnd;

/// <summary>
/// The race of <see cref="RaceRun"/> with a client's game killed mid-race and started again
/// (Scripts/client-restarted): six seconds after Bob's race started his process is killed; once
/// the host has noticed, his game starts again on the same data folder and joins the race.
/// </summary>
public sealed class ClientRestartedRun(IMessageSink diagnostics) : RaceRun(diagnostics, "client-restarted", KillAndRestartBob)
{
    public const string Dropped = "bob";

    private static void KillAndRestartBob(RaceRun run)
    {
        if (run.WaitFor(Dropped, "Race started"))
        {
            Thread.Sleep(TimeSpan.FromSeconds(6));
        }

        run.Kill(Dropped);
        run.WaitFor("host", "Keeping Bob's truck");
        run.Restart(Dropped, "bob-again.txt");
    }
}
