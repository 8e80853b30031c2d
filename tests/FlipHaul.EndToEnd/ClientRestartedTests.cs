/*
 * Reads the logs of one race, run in the shared ClientRestartedRun fixture before these tests
 * start, and checks how a killed and restarted client was handled. Bob has two processes here:
 * Messages reads his second game, EarlierMessages the killed one. Tests call SkipWhenItCannotRun
 * first, because a skipped race leaves no games to look up.
 */
namespace FlipHaul.EndToEnd;

/// <summary>
/// Bob's game dies mid-race and is started again (see <see cref="ClientRestartedRun"/>): the
/// others are told he left and came back, his game gets his truck back from the list, and the
/// race ends with the same results on every machine and everyone back in the lobby.
/// </summary>
public sealed class ClientRestartedTests(ClientRestartedRun race) : IClassFixture<ClientRestartedRun>
{
    public static TheoryData<string> Players => [.. RaceRun.Players];

    [SkippableTheory]
    [MemberData(nameof(Players))]
    public void Every_game_plays_its_script_to_the_end_and_quits_normally(string player)
    {
        // For Bob this judges the restarted game, since Restart takes him off the killed list and
        // so his new process is waited for.
        race.SkipWhenItCannotRun();
        race.AssertPlayedToTheEnd(player);
    }

    [SkippableFact]
    public void Bobs_first_game_was_killed_mid_race()
    {
        race.SkipWhenItCannotRun();
        var first = race.EarlierMessages(ClientRestartedRun.Dropped);
        // Both checks together place the kill between the start of the race and Bob's own finish.
        Assert.Contains("Race started", first);
        Assert.DoesNotContain(first, m => m.StartsWith("Finished: Bob", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("host")]
    [InlineData("cid")]
    public void The_others_are_told_that_Bob_left_and_is_back(string player)
    {
        race.SkipWhenItCannotRun();
        var messages = race.Messages(player).ToList();
        // IndexOf matches whole messages and gives -1 when there is none, so a missing line fails
        // the order check below.
        var left = messages.IndexOf("Bob left");
        var back = messages.IndexOf("Bob is back");
        Assert.True(left >= 0 && back > left, $"{player}: no 'Bob left' then 'Bob is back'\n{race.Tail()}");
    }

    [SkippableFact]
    public void The_host_keeps_Bobs_truck_and_gives_it_back_to_his_new_game()
    {
        race.SkipWhenItCannotRun();
        var host = race.Messages("host");
        Assert.Contains(host, m => m.StartsWith("Keeping Bob's truck for ", StringComparison.Ordinal));
        Assert.Contains(host, m => m.StartsWith("Letting ", StringComparison.Ordinal) && m.EndsWith(" back into the race", StringComparison.Ordinal));
        Assert.Contains(host, m => m.StartsWith("Bob took the truck back as ", StringComparison.Ordinal));
        // Three spawns for four game processes: the returning Bob must take over the kept truck,
        // not get a fourth.
        Assert.Equal(3, host.Count(m => m.StartsWith("Spawning kart for ", StringComparison.Ordinal)));
        Assert.Contains("This machine is Bob again", race.Messages(ClientRestartedRun.Dropped));
    }

    [SkippableFact]
    public void Every_car_finishes_and_the_results_are_the_same_on_every_machine()
    {
        race.SkipWhenItCannotRun();
        var results = race.TheSameResultsEverywhere();
        // Needs three names with a time, as in "Ann 01:02.345, "; a DNF entry would not match.
        Assert.Matches(@"^Results: (\w+ \d\d:\d\d\.\d\d\d(, |$)){3}", results);
        Assert.All(RaceRun.Players, p => Assert.Contains("Lobby after the race: 0 of 3 players ready", race.Messages(p)));
    }
}
