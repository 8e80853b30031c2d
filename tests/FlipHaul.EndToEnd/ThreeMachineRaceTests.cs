/*
 * Checks the logs of one online race between three game processes. xUnit builds one RaceRun for
 * the whole class and a new test object for each test, so all tests read the same finished
 * material and none plays a race of its own. A test first lets the fixture skip it where the games
 * cannot run, then asks for a player's messages and matches their exact wording. A change to a log
 * line in the game therefore has to be made here as well.
 */
using System.Text.RegularExpressions;

namespace FlipHaul.EndToEnd;

/// <summary>
/// A host and two clients of the real game, as separate processes with their own windows, through
/// one whole online race (see <see cref="RaceRun"/>); each test checks one part of it in the games'
/// own log lines.
/// </summary>
public sealed class ThreeMachineRaceTests(RaceRun race) : IClassFixture<RaceRun>
{
    /// <summary>
    /// The names as they appear inside log lines. Messages are looked up by other keys, such as
    /// "host" and "bob", so the two lists cannot stand in for each other.
    /// </summary>
    private static readonly string[] Names = ["Ann", "Bob", "Cid"];

    public static TheoryData<string> Players => [.. RaceRun.Players];

    [SkippableTheory]
    [MemberData(nameof(Players))]
    public void Every_game_plays_its_script_to_the_end_and_quits_normally(string player)
    {
        race.SkipWhenItCannotRun();
        race.AssertPlayedToTheEnd(player);
    }

    [SkippableFact]
    public void The_clients_join_the_hosts_lobby_and_every_machine_lists_every_name()
    {
        race.SkipWhenItCannotRun();
        var lobby = Single(race.Messages("host"), @"^Lobby room ready: (.+)$");
        foreach (var player in RaceRun.Players)
        {
            Assert.Equal(lobby, Single(race.Messages(player), @"^Lobby room ready: (.+)$"));
            Assert.All(Names, name => Assert.Contains("Player joined: " + name, race.Messages(player)));
        }
    }

    [SkippableFact]
    public void Every_machine_shows_the_rooms_join_code_and_its_race_hud_says_how_it_is_connected()
    {
        race.SkipWhenItCannotRun();
        var code = Single(race.Messages("host"), @"^Join code of session '.+': (\w{6})$");
        foreach (var player in RaceRun.Players)
        {
            // Bob and Cid joined from the list: only the room's settings tell them the code.
            Assert.Equal(code, Single(race.Messages(player), @"^Join code shown: (\w{6})$"));
            // Only the host's line speaks of hosting; a client that got anything but a direct
            // connection fails here.
            Assert.Equal(player == "host" ? "Hosting, all direct" : "Direct", Single(race.Messages(player), @"^Race connection: (.+)$"));
        }
    }

    [SkippableFact]
    public void The_host_spawns_each_client_in_the_truck_it_chose()
    {
        race.SkipWhenItCannotRun();
        var host = race.Messages("host");
        foreach (var (player, name) in new[] { ("bob", "Bob"), ("cid", "Cid") })
        {
            var chosen = Single(race.Messages(player), @"^Truck chosen: (.+)$");
            // FindIndex gives -1 when no line matches. Index 0 is refused too, because the check
            // below reads the line before this one.
            var spawn = host.ToList().FindIndex(m => m.StartsWith($"Spawning kart for {name} as ", StringComparison.Ordinal));
            Assert.True(spawn > 0, $"the host never spawned {name}'s truck\n{race.Tail()}");
            // The template line carries no player name, so it is tied to the player only by
            // standing directly before the spawn line. A log line added between the two would
            // break this.
            Assert.Equal("Spawning car template " + chosen, host[spawn - 1]);
        }
    }

    [SkippableFact]
    public void Once_all_are_ready_every_machine_loads_the_track_and_sees_its_own_truck_spawned()
    {
        race.SkipWhenItCannotRun();
        Assert.Contains("All players ready", race.Messages("host"));
        Assert.Equal(3, race.Messages("host").Count(m => m.StartsWith("Spawning kart for ", StringComparison.Ordinal)));
        foreach (var player in RaceRun.Players)
        {
            var messages = race.Messages(player);
            Assert.Contains("Loaded scene 7: track-duneloop", messages);
            // Exactly one such line may exist: a car spawned twice fails just as a missing one
            // does.
            Assert.Single(messages, m => m == "Spawned Own Car");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Players))]
    public void The_race_starts_eight_seconds_after_the_spawn_with_a_countdown(string player)
    {
        race.SkipWhenItCannotRun();
        var messages = race.TimedMessages(player);
        // First throws when the line is missing, which also fails the test. All three times come
        // from the same player's log.
        var spawned = messages.First(m => m.Text == "Spawned Own Car").Time;
        var countdown = messages.First(m => m.Text == "Countdown started").Time;
        var started = messages.First(m => m.Text == "Race started").Time;

        // The start timer runs from the track's spawn on the host, just before the cars.
        Assert.InRange((started - spawned).TotalSeconds, 6.5, 30);
        Assert.InRange((started - countdown).TotalSeconds, 2, 4.5);
    }

    [SkippableFact]
    public void Every_car_finishes_its_lap_and_the_results_are_the_same_on_every_machine()
    {
        race.SkipWhenItCannotRun();
        var results = race.TheSameResultsEverywhere();

        // Wants three entries in a row, each a name and a time to the millisecond, as in "Results:
        // Ann 00:41.250, Bob 00:43.007, Cid 00:45.910".
        Assert.Matches(@"^Results: (\w+ \d\d:\d\d\.\d\d\d(, |$)){3}", results);
        Assert.All(Names, name => Assert.Contains(name + " ", results, StringComparison.Ordinal));
        foreach (var player in RaceRun.Players)
        {
            Assert.All(Names, name => Assert.Single(race.Messages(player), m => m.StartsWith($"Finished: {name} ", StringComparison.Ordinal)));
        }
    }

    [SkippableFact]
    public void A_chat_message_reaches_every_machine()
    {
        race.SkipWhenItCannotRun();
        foreach (var player in RaceRun.Players)
        {
            // Sender and text are looked for separately, so whatever the line puts between them
            // does not matter.
            Assert.Contains(race.Messages(player), m => m.StartsWith("InGameMessagesUIHander ", StringComparison.Ordinal) && m.Contains("Bob:", StringComparison.Ordinal) && m.Contains("Good race!", StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void The_leader_takes_everyone_back_to_the_lobby_with_every_ready_flag_cleared()
    {
        race.SkipWhenItCannotRun();
        Assert.Contains("Continue to lobby", race.Messages("host"));
        foreach (var player in RaceRun.Players)
        {
            var messages = race.Messages(player);
            Assert.Contains("Back in the lobby room after the race", messages);
            Assert.Contains("Lobby after the race: 0 of 3 players ready", messages);
        }
    }

    /// <summary>
    /// Returns what the pattern's first group captured, so each pattern needs one group. Equal
    /// values count once: a join code logged twice passes, while two different codes, or none, fail
    /// with the tail of the logs.
    /// </summary>
    private string Single(IReadOnlyList<string> messages, string pattern)
    {
        var found = messages.Select(m => Regex.Match(m, pattern, RegexOptions.None, TimeSpan.FromSeconds(1))).Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.True(found.Count == 1, $"expected one line like '{pattern}', found {found.Count}\n{race.Tail()}");
        return found[0];
    }
}
