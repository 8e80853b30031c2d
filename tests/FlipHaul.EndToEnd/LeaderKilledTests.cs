/*
 * Checks from the logs of one shared LeaderKilledRun race that the leader died before a finish and
 * that both clients got from the race to the lobby list and out again. The leader's lines stay
 * readable after the kill, so his log proves when he died.
 */
namespace FlipHaul.EndToEnd;

/// <summary>
/// The leader's game dies mid-race (see <see cref="LeaderKilledRun"/>): each client says why the
/// race ended, opens the lobby list and browses again, and Enter and Escape do what the screen says.
/// </summary>
public sealed class LeaderKilledTests(LeaderKilledRun race) : IClassFixture<LeaderKilledRun>
{
    /// <summary>
    /// The host is left out: a killed game's end is not recorded as a failure, so checking him
    /// would prove nothing.
    /// </summary>
    public static TheoryData<string> Clients => ["bob", "cid"];

    [SkippableFact]
    public void The_leader_was_killed_in_the_running_race()
    {
        race.SkipWhenItCannotRun();
        Assert.Contains(LeaderKilledRun.Leader, race.Killed);
        Assert.Contains("Race started", race.Messages(LeaderKilledRun.Leader));
        Assert.DoesNotContain(race.Messages(LeaderKilledRun.Leader), m => m.StartsWith("Finished: ", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(Clients))]
    public void A_client_plays_its_script_to_the_end_and_quits_normally(string player)
    {
        race.SkipWhenItCannotRun();
        race.AssertPlayedToTheEnd(player);
    }

    [SkippableTheory]
    [MemberData(nameof(Clients))]
    public void A_client_is_told_why_the_race_ended_and_lands_in_the_lobby_list_browsing_again(string player)
    {
        race.SkipWhenItCannotRun();
        var messages = race.Messages(player).ToList();
        // Finds the first message that starts with the text, or -1. As the asserts below chain the
        // positions upwards from a start at 0 or later, a missing step fails as surely as one out
        // of order.
        int At(string text) => messages.FindIndex(m => m.StartsWith(text, StringComparison.Ordinal));

        var started = At("Race started");
        var ended = At("The race ended without the session: ");
        var notice = At("Showing message(Race Ended,The host");
        var back = At("Back in the lobby list after the race ended");
        var dismissed = At("Disconnect notice dismissed");
        var closed = At("Lobby list closed");
        Assert.True(started >= 0 && ended > started, $"{player}: no end of the session after the start\n{race.Tail()}");
        Assert.Contains("the host is gone", messages[ended], StringComparison.Ordinal);
        Assert.True(notice > ended && back > notice, $"{player}: no notice in the menu after the end\n{race.Tail()}");
        Assert.True(dismissed > back && closed > dismissed, $"{player}: Enter did not close the notice, or Escape the list\n{race.Tail()}");
        // Only joins from the return to the list onwards count, so one made before the race cannot
        // satisfy this.
        Assert.Contains(messages.Skip(back), m => m == "JoinLobby ok");
        // Errors are looked for only from the end of the session on.
        Assert.DoesNotContain(messages.Skip(ended), m => m.Contains("[ERROR]", StringComparison.Ordinal) || m.StartsWith("Unhandled", StringComparison.Ordinal));
    }
}
