/*
 * Reads the logs of one shared StuckPlayerRun race, in which Cid never finishes, and checks the
 * closing countdown, the results table and the way back to the lobby. Nothing is killed in this
 * run, so Cid's game too must play its script through and exit with code 0.
 */
using System.Text.RegularExpressions;

namespace FlipHaul.EndToEnd;

/// <summary>
/// Cid stands still while the others race (see <see cref="StuckPlayerRun"/>): the countdown after
/// the first finish is shown on every machine and closes the race, Cid is ranked last as DNF in
/// the same table everywhere, and the leader takes everyone back to the lobby.
/// </summary>
public sealed class StuckPlayerTests(StuckPlayerRun race) : IClassFixture<StuckPlayerRun>
{
    public static TheoryData<string> Players => [.. RaceRun.Players];

    [SkippableTheory]
    [MemberData(nameof(Players))]
    public void Every_game_plays_its_script_to_the_end_and_quits_normally(string player)
    {
        race.SkipWhenItCannotRun();
        race.AssertPlayedToTheEnd(player);
    }

    [SkippableTheory]
    [MemberData(nameof(Players))]
    public void The_countdown_after_the_first_finish_is_shown_on_every_machine(string player)
    {
        race.SkipWhenItCannotRun();
        var messages = race.Messages(player).ToList();
        // The first finish by anyone counts, not this player's own. FindIndex gives -1 for a
        // missing line, which fails the check below either way.
        var firstFinish = messages.FindIndex(m => m.StartsWith("Finished: ", StringComparison.Ordinal));
        var shown = messages.FindIndex(m => m.StartsWith("Race ends in ", StringComparison.Ordinal));
        Assert.True(firstFinish >= 0 && shown > firstFinish, $"{player}: no countdown after the first finish\n{race.Tail()}");
    }

    [SkippableFact]
    public void The_countdown_closes_the_race_on_the_host()
    {
        race.SkipWhenItCannotRun();
        var host = race.Messages("host");
        // Only the host's log is read for the start and end of the countdown.
        Assert.Contains("Race closing countdown started: 30 s", host);
        Assert.Contains("Race closed: the countdown ran out", host);
    }

    [SkippableFact]
    public void The_stuck_player_is_ranked_last_as_DNF_in_the_same_table_on_every_machine()
    {
        race.SkipWhenItCannotRun();
        var results = race.TheSameResultsEverywhere();
        // Ann or Bob may win, and the other may have a time or DNF, since the countdown can run
        // out on the second truck too. "Results: Ann 01:02.345, Bob DNF, Cid DNF" passes; a table
        // with Cid in another place, or with a time, does not.
        Assert.Matches(@"^Results: Ann \d\d:\d\d\.\d\d\d, Bob (\d\d:\d\d\.\d\d\d|DNF), Cid DNF$|^Results: Bob \d\d:\d\d\.\d\d\d, Ann (\d\d:\d\d\.\d\d\d|DNF), Cid DNF$", results);
        Assert.All(RaceRun.Players, p => Assert.Contains("Did not finish: Cid", race.Messages(p)));
        // Cid's own log must agree with the table and hold no finish for him.
        Assert.DoesNotContain(race.Messages(StuckPlayerRun.Stuck), m => m.StartsWith("Finished: Cid", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_leader_takes_everyone_back_to_the_lobby_after_the_close()
    {
        race.SkipWhenItCannotRun();
        Assert.Contains("Continue to lobby", race.Messages("host"));
        Assert.All(RaceRun.Players, p => Assert.Contains("Lobby after the race: 0 of 3 players ready", race.Messages(p)));
        // Bob's chat line has to reach every log, his own included; the pattern allows other text
        // between name and message.
        Assert.All(RaceRun.Players, p => Assert.Contains(race.Messages(p), m => Regex.IsMatch(m, "Bob:.*Good race!", RegexOptions.None, TimeSpan.FromSeconds(1))));
    }

    [SkippableFact]
    public void A_player_who_finished_watches_the_others_from_the_results()
    {
        race.SkipWhenItCannotRun();
        var bob = race.Messages("bob").ToList();
        var finished = bob.FindIndex(m => m.StartsWith("Finished: Bob", StringComparison.Ordinal));
        // Starts after Bob's finish, so earlier lines do not count. Distinct ignores repeats: Ann,
        // Cid, Ann gives 2 and passes, Ann, Ann gives 1 and fails.
        var watched = bob.Skip(finished + 1).Where(m => m is "Watching Ann" or "Watching Cid").ToList();
        Assert.True(finished >= 0 && watched.Distinct().Count() == 2, $"Bob did not watch both others after his finish: {string.Join(", ", watched)}\n{race.Tail()}");
    }
}
