/*
 * Checks the two answers of ServerHealth, where null means all is well and text gives the reason.
 * The theory sets up a state, a loop that turns or stands still and a kind of database, then asks
 * both questions; the last test leaves out the first poll.
 */
using FlipHaul.Server.Hosting;

namespace FlipHaul.Server.Tests.Hosting;

/// <summary>What /healthz and /readyz say in each state the server can be in.</summary>
public sealed class ServerHealthTests
{
    public enum Database
    {
        None,
        Answers,
        Fails,
        Hangs,
    }

    [Theory]
    [InlineData("Starting", true, Database.Answers, null, "starting")]
    [InlineData("Running", true, Database.Answers, null, null)]
    [InlineData("Running", true, Database.None, null, null)]
    [InlineData("Running", true, Database.Fails, null, "the database does not answer")]
    [InlineData("Running", true, Database.Hangs, null, "the database did not answer within 0.3 s")]
    [InlineData("Running", false, Database.Answers, "the lobby loop has not run for", "the lobby loop has not run for")]
    [InlineData("Stopping", true, Database.Answers, null, "stopping")]
    public async Task Alive_and_ready_answer_for_the_state_they_are_in(string state, bool loopTurns, Database database, string? notAlive, string? notReady)
    {
        // No probe stands for a server without a database. The last arm is Hangs: its task never
        // completes and ignores the token, so only databaseTimeout can end the wait.
        Func<CancellationToken, Task<bool>>? probe = database switch
        {
            Database.None => null,
            Database.Answers => _ => Task.FromResult(true),
            Database.Fails => _ => Task.FromResult(false),
            _ => _ => new TaskCompletionSource<bool>().Task,
        };
        var health = new ServerHealth(probe, stuckAfter: TimeSpan.FromMilliseconds(200), databaseTimeout: TimeSpan.FromMilliseconds(300)) { State = Enum.Parse<ServerState>(state) };
        // Needed before the questions: without a first poll even a running server is not ready, as
        // the last test shows.
        health.Polled();
        if (!loopTurns)
        {
            // Twice the 200 ms after which the loop counts as stuck.
            await Task.Delay(400);
        }

        var alive = health.NotAlive();
        var ready = await health.NotReadyAsync(CancellationToken.None);

        // Checked apart from the text, because every string starts with an empty one and the
        // prefix check alone would accept any reason.
        Assert.Equal(notAlive is null, alive is null);
        Assert.StartsWith(notAlive ?? string.Empty, alive ?? string.Empty, StringComparison.Ordinal);
        Assert.True(notReady is null == ready is null, ready);
        Assert.True((ready ?? string.Empty).StartsWith(notReady ?? string.Empty, StringComparison.Ordinal), ready);
    }

    [Fact]
    public async Task Before_the_first_poll_the_server_is_alive_but_not_ready()
    {
        var health = new ServerHealth(null) { State = ServerState.Running };

        Assert.Null(health.NotAlive());
        Assert.Equal("the lobby loop is behind", await health.NotReadyAsync(CancellationToken.None));
    }
}
