using System.Diagnostics;
using Net.Lobby;

namespace Net.Tests;

/// <summary>What one lobby process makes of the others' notices, whatever order a reading and the notices arrive in.</summary>
public sealed class SessionMirrorTests
{
    private const int LeaseMs = 10_000;

    /// <summary>Each step: "put NAME VERSION PLAYERS", "remove NAME VERSION", "read NAME:VERSION:PLAYERS,..." or "gone"; owner "B" unless "self".</summary>
    public static TheoryData<string[], string> Steps => new()
    {
        { ["put Dune 1 1", "put Dune 2 3"], "Dune:3" },
        // A notice older than one applied (it came in before a reading that already held a newer state).
        { ["read Dune:2:3", "put Dune 1 1"], "Dune:3" },
        { ["put Dune 1 1", "remove Dune 2", "put Dune 1 1"], "" },
        // A reading replaces what was held: a session it lacks went while the connection was down.
        { ["put Dune 1 1", "put Ridge 2 1", "read Ridge:2:1"], "Ridge:1" },
        { ["put Dune 1 1", "gone"], "" },
        // An owner that left and came back numbers its writes from its new start.
        { ["put Dune 5 1", "gone", "put Dune 1 2"], "Dune:2" },
        { ["self put Dune 1 1"], "" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Notices_apply_in_order_and_an_older_one_never_wins(string[] steps, string expected)
    {
        var mirror = new SessionMirror("A");
        var held = new Dictionary<string, int>();
        var now = Stopwatch.GetTimestamp();
        foreach (var step in steps)
        {
            var changes = new List<SessionStoreChange>();
            var words = step.Split(' ');
            var owner = words[0] == "self" ? "A" : "B";
            words = words[0] == "self" ? words[1..] : words;
            switch (words[0])
            {
                case "put":
                    mirror.Apply(Put(owner, words[1], long.Parse(words[2]), int.Parse(words[3])), now, changes);
                    break;
                case "remove":
                    mirror.Apply(new StoreNotice { Kind = StoreNoticeKind.Remove, Owner = owner, Lobby = "Race", Name = words[1], Version = long.Parse(words[2]) }, now, changes);
                    break;
                case "read":
                    var rows = words[1].Split(',').Select(r => r.Split(':')).Select(r => Put(owner, r[0], long.Parse(r[1]), int.Parse(r[2])));
                    mirror.Load(rows, now, changes);
                    break;
                default:
                    mirror.Apply(new StoreNotice { Kind = StoreNoticeKind.Gone, Owner = owner }, now, changes);
                    break;
            }

            foreach (var change in changes)
            {
                if (change.Info is { } info)
                {
                    held[change.Name] = info.PlayerCount;
                }
                else
                {
                    held.Remove(change.Name);
                }
            }
        }

        Assert.Equal(expected, string.Join(",", held.OrderBy(h => h.Key).Select(h => $"{h.Key}:{h.Value}")));
        Assert.Equal(held.Count, mirror.Count);
    }

    [Fact]
    public void An_owner_s_sessions_go_when_its_lease_runs_out_unless_it_renews()
    {
        var mirror = new SessionMirror("A");
        var changes = new List<SessionStoreChange>();
        var start = Stopwatch.GetTimestamp();
        var second = Stopwatch.Frequency;
        mirror.Apply(Put("B", "Dune", 1, 1) with { LeaseMs = 1000 }, start, changes);
        mirror.Apply(Put("C", "Ridge", 1, 1) with { LeaseMs = 1000 }, start, changes);
        mirror.Apply(new StoreNotice { Kind = StoreNoticeKind.Renew, Owner = "C", LeaseMs = 1000 }, start + (second * 8 / 10), changes);
        changes.Clear();

        mirror.Sweep(start + (second * 9 / 10), changes);
        Assert.Empty(changes);
        mirror.Sweep(start + (second * 11 / 10), changes);
        Assert.Equal([("Dune", false)], changes.Select(c => (c.Name, c.Info is not null)));
        mirror.Sweep(start + (second * 19 / 10), changes);
        Assert.Equal(["Dune", "Ridge"], changes.Select(c => c.Name));
    }

    private static StoreNotice Put(string owner, string name, long version, int players) => new()
    {
        Kind = StoreNoticeKind.Put,
        Owner = owner,
        Lobby = "Race",
        Name = name,
        Version = version,
        LeaseMs = LeaseMs,
        Session = StoredSession.Of(new SessionInfo { Name = name, Region = "EU", PlayerCount = players, MaxPlayers = 4, HostPort = 4000 }),
    };
}
