/*
 * Exercises the session store through StoreRig, whose members each play one lobby process and
 * gather what they hear in Heard and Changes. Four tests run on both the in-memory and the
 * PostgreSQL engine; the last two need PostgreSQL for its schemas and notifications. Time moves by
 * polling: UntilAsync polls each member that is not stopped, and that polling is also what keeps a
 * member's lease alive.
 */
using System.Diagnostics;
using FlipHaul.Server.Tests.Services;
using Npgsql;
using static FlipHaul.Server.Tests.Lobby.StoreRig;

namespace FlipHaul.Server.Tests.Lobby;

/// <summary>The shared session store on each engine: what one lobby process writes, the others list, for as long as its lease runs.</summary>
public sealed class SessionStoreTests
{
    /// <summary>
    /// Short enough that waiting out several leases stays well inside UntilAsync's default limit of
    /// 10 s: three leases are 2.7 s.
    /// </summary>
    private static readonly TimeSpan Lease = TimeSpan.FromMilliseconds(900);

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("postgres")]
    public async Task What_one_process_puts_changes_and_removes_the_others_hear_and_it_does_not_hear_back(string engine)
    {
        using var rig = new StoreRig(engine, Lease);
        var owner = await rig.ConnectAsync();
        var other = await rig.ConnectAsync();

        owner.Store.Put("Race", Session("Dune Loop"), order: 41, code: "ACE347");
        owner.Store.Put("Race", Session("Quarry"), order: 42, code: "ACE347");
        await rig.UntilAsync(() => other.Heard.Count == 2);
        // The expected SessionInfo is built anew, so this passes only if the two are equal by
        // value.
        Assert.Equal((Session("Dune Loop"), 41L), other.Heard["Dune Loop"]);
        Assert.Equal((owner.Store.Owner, "ACE347"), (other.Changes[0].Owner, other.Changes[0].Code));

        owner.Store.Put("Race", Session("Dune Loop", players: 3) with { IsOpen = false }, order: 41, code: "ACE347");
        owner.Store.Remove("Race", "Quarry");
        // The change and the removal may arrive in different polls, so both are awaited in one
        // condition.
        await rig.UntilAsync(() => other.Heard.Count == 1 && other.Heard["Dune Loop"].Info is { PlayerCount: 3, IsOpen: false });
        // UntilAsync polled the owner as well, so an echo of its own writes would have landed
        // here.
        Assert.Empty(owner.Changes);
    }

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("postgres")]
    public async Task A_process_that_stops_renewing_loses_its_sessions_within_the_lease_and_a_later_process_never_reads_them(string engine)
    {
        using var rig = new StoreRig(engine, Lease);
        var owner = await rig.ConnectAsync();
        var other = await rig.ConnectAsync();
        owner.Store.Put("Race", Session("Orphan"), order: 1, code: "ACE347");
        await rig.UntilAsync(() => other.Heard.Count == 1);

        // Renewed through three leases: still there.
        var renewing = Stopwatch.StartNew();
        // UntilAsync serves as the clock because it goes on polling. A plain delay would leave the
        // owner unpolled and its lease would run out.
        await rig.UntilAsync(() => renewing.Elapsed > 3 * Lease);
        Assert.Single(other.Heard);

        // The member is skipped from now on but not disposed, so its store gets no chance to sign
        // off, as with a killed process.
        owner.Stopped = true;
        var stopped = Stopwatch.StartNew();
        await rig.UntilAsync(() => other.Heard.Count == 0);
        // From 300 to 1300 ms. The lower bound shows that the sessions did not vanish at the stop
        // itself; it is below a full lease because part of the lease may already have run since
        // the last renewal.
        Assert.InRange(stopped.Elapsed, Lease / 3, Lease + TimeSpan.FromMilliseconds(400));

        var later = await rig.ConnectAsync();
        // Polls the newcomer until 1.8 s after the stop, so an entry that turned up late would
        // still be seen.
        await rig.UntilAsync(() => stopped.Elapsed > 2 * Lease);
        Assert.Empty(later.Heard);
    }

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("postgres")]
    public async Task A_process_started_later_reads_what_is_listed_and_a_clean_stop_takes_it_off_at_once(string engine)
    {
        using var rig = new StoreRig(engine, Lease);
        var owner = await rig.ConnectAsync();
        owner.Store.Put("Race", Session("Early"), order: 7, code: "ACE347");
        owner.Store.Put("Other lobby", Session("Elsewhere"), order: 8, code: "ACE347");
        // No member is polled during this wait, so it has to stay well under the 900 ms lease.
        await Task.Delay(200);

        var later = await rig.ConnectAsync();
        await rig.UntilAsync(() => later.Heard.Count == 2);
        // Heard is keyed by session name alone, so the lobbies are read from Changes. They are
        // sorted because the order of arrival is not part of the rule.
        Assert.Equal(["Other lobby", "Race"], later.Changes.Select(c => c.Lobby).Order());

        var stopped = Stopwatch.StartNew();
        owner.Dispose();
        await rig.UntilAsync(() => later.Heard.Count == 0);
        // Under 450 ms, while a lease left to run out could take the whole 900 ms.
        Assert.True(stopped.Elapsed < Lease / 2, $"took {stopped.ElapsedMilliseconds} ms");
    }

    [SkippableTheory]
    [InlineData("memory")]
    [InlineData("postgres")]
    public async Task A_process_whose_lease_ran_out_lists_its_sessions_again_when_it_runs_again(string engine)
    {
        using var rig = new StoreRig(engine, Lease);
        var owner = await rig.ConnectAsync();
        var other = await rig.ConnectAsync();
        owner.Store.Put("Race", Session("Stalled"), order: 1, code: "ACE347");
        await rig.UntilAsync(() => other.Heard.Count == 1);

        owner.Stopped = true;
        await rig.UntilAsync(() => other.Heard.Count == 0);
        // A further lease with nobody polled, so the owner wakes well after its entry has lapsed.
        await Task.Delay(Lease);

        owner.Stopped = false;
        // There is no second Put: polling alone must bring the session back.
        await rig.UntilAsync(() => other.Heard.Count == 1);
    }

    [SkippableFact]
    public async Task Processes_on_two_schemas_of_one_database_keep_two_lists()
    {
        using var region = new StoreRig("postgres", Lease);
        using var otherRegion = new StoreRig("postgres", Lease);
        var owner = await region.ConnectAsync();
        var sameRegion = await region.ConnectAsync();
        var elsewhere = await otherRegion.ConnectAsync();
        owner.Store.Put("Race", Session("Local"), order: 1, code: "ACE347");
        await region.UntilAsync(() => sameRegion.Heard.Count == 1);
        // Only the other region's members are polled here. Changes is checked rather than Heard,
        // since a session put and then removed would leave Heard empty.
        await otherRegion.PollForAsync(TimeSpan.FromMilliseconds(500));
        Assert.Empty(elsewhere.Changes);
    }

    [SkippableFact]
    public async Task A_notification_that_is_not_a_lobby_notice_is_ignored_and_the_store_goes_on()
    {
        using var rig = new StoreRig("postgres", Lease);
        var owner = await rig.ConnectAsync();
        var other = await rig.ConnectAsync();
        await using (var connection = new NpgsqlConnection(rig.ConnectionString))
        {
            await connection.OpenAsync();
            foreach (var payload in new[] { "garbage", """{"k":1}""", """{"k":1,"o":"x","l":"Race","n":"Bad","s":{"name":"Bad","max":99,"port":1}}""" })
            {
                // The pg_notify function takes its channel and payload as parameters, which the
                // NOTIFY statement does not.
                await using var notify = new NpgsqlCommand("SELECT pg_notify(@c, @p)", connection);
                // The channel is derived from the rig's own schema, so the payloads do not reach
                // rigs on other schemas.
                notify.Parameters.AddWithValue("c", FlipHaul.Server.Lobby.SessionTable.ChannelOf(new NpgsqlConnectionStringBuilder(rig.ConnectionString).SearchPath!));
                notify.Parameters.AddWithValue("p", payload);
                await notify.ExecuteNonQueryAsync();
            }
        }

        // PostgreSQL delivers notifications in commit order, so once "After" is heard the three
        // payloads before it have already been dealt with.
        owner.Store.Put("Race", Session("After"), order: 1, code: "ACE347");
        await rig.UntilAsync(() => other.Heard.ContainsKey("After"));
        Assert.Equal(["After"], other.Heard.Keys);
    }
}
