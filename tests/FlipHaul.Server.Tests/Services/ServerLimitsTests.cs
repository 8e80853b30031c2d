/*
 * Checks the limits the services server puts on its callers, each test starting its own
 * RunningServices with one or two limits lowered or raised so that they are reached, or kept out
 * of the way, within seconds. Requests go through ServiceChannel, except in the connection flood,
 * which uses bare TcpClients that never start a handshake. Several tests depend on time: the waits
 * and limits are chosen against each other, so changing one means checking the other. The last
 * tests cover the name block list and the replies for database failures.
 */
using System.Net;
using System.Net.Sockets;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Server.Services;
using Microsoft.Data.Sqlite;
using static FlipHaul.Server.Tests.Services.RunningServices;

namespace FlipHaul.Server.Tests.Services;

/// <summary>What one address, or a crowd, can take from the services server: sign-ins, new players, connections and the log.</summary>
public sealed class ServerLimitsTests
{
    private const string Summer = "leaderboard_crown_summer";

    [Fact]
    public async Task New_players_from_one_address_are_bounded_per_hour_and_known_ones_still_sign_in()
    {
        using var services = new RunningServices(configure: o => o.NewPlayersPerHour = 3);
        using var channel = await services.ConnectAsync();
        // Four identities against a limit of three: the first three are created and the fourth is
        // refused.
        var identities = Enumerable.Range(0, 4).Select(_ => NewIdentity()).ToList();

        var answers = new List<ServiceResponse>();
        foreach (var (id, secret) in identities)
        {
            answers.Add(await channel.SendAsync(SignIn(id, secret, "New")));
        }

        Assert.Equal([null, null, null, ServiceErrors.RateLimited], answers.Select(a => a.Error));
        Assert.Equal("too many new players from this address this hour; try again later", answers[^1].Reason);
        // The hour's allowance is used up by now, yet this identity was stored in the loop above
        // and so does not count as new.
        using var again = await services.ConnectAsync();
        Assert.True((await again.SendAsync(SignIn(identities[0].Id, identities[0].Secret, "New"))).Ok);
    }

    [Fact]
    public async Task Sign_ins_from_one_address_are_limited()
    {
        // A burst of 3 refilled at 0.2 a second gives one sign-in back every five seconds, so five
        // quick attempts yield three successes and two refusals.
        using var services = new RunningServices(configure: o => (o.SignInBurst, o.SignInsPerSecond) = (3, 0.2));
        var (id, secret) = NewIdentity();

        var errors = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            // Each attempt uses a new connection, which shows that the limit follows the address
            // and not the connection.
            using var channel = await services.ConnectAsync();
            errors.Add((await channel.SendAsync(SignIn(id, secret, "Player"))).Error);
        }

        Assert.Equal([null, null, null, ServiceErrors.RateLimited, ServiceErrors.RateLimited], errors);
    }

    [Fact]
    public async Task A_flood_of_wrong_secrets_makes_a_few_log_lines()
    {
        // The general sign-in limit is raised far above the 180 attempts made below, so it is not
        // what keeps the log short.
        using var services = new RunningServices(configure: o => (o.SignInBurst, o.SignInsPerSecond) = (10_000, 10_000));
        var (owner, id, _) = await services.SignedInAsync("Owner");
        owner.Dispose();
        // Taken after the owner's sign-in, so that only entries written during the flood are
        // counted.
        var before = services.Captured.Entries.Count;

        for (var connection = 0; connection < 60; connection++)
        {
            using var thief = await services.ConnectAsync();
            for (var i = 0; i < 3; i++)
            {
                await thief.SendAsync(SignIn(id, NewIdentity().Secret, "Thief"));
            }
        }

        // Any entry that speaks of a failure other than a wrong secret fails the test, and its
        // text becomes the assertion message.
        var failed = services.Captured.Entries.FirstOrDefault(e => e.Message.Contains("failed", StringComparison.Ordinal) && !e.Message.Contains("wrong secret", StringComparison.Ordinal));
        Assert.True(failed is null, failed?.Message);
        var lines = services.Captured.Entries.Skip(before).Count(e => e.Message.Contains("wrong secret", StringComparison.Ordinal));
        // At least one line must tell of the guessing, but 180 attempts may not make more than 20.
        Assert.InRange(lines, 1, 20);
    }

    [Fact]
    public async Task One_address_cannot_take_the_connections_of_another_and_a_silent_one_is_closed()
    {
        // The one-second handshake limit must stay longer than the half-second probe below, or the
        // silent connections within the limit would be counted as refused too.
        using var services = new RunningServices(configure: o => (o.MaxConnectionsPerAddress, o.HandshakeTimeout) = (3, TimeSpan.FromSeconds(1)));
        var flood = new List<TcpClient>();
        var resetAtConnect = 0;
        for (var i = 0; i < 5; i++)
        {
            var client = new TcpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, services.Server.Port);
                flood.Add(client);
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset)
            {
                // Closed by the server before the connect's completion was seen here: refused all the same.
                client.Dispose();
                resetAtConnect++;
            }
        }

        try
        {
            // Five connections against a limit of three leave two closed at once. The other three
            // are still inside their handshake time after half a second and read as open.
            var closed = (await Task.WhenAll(flood.Select(c => ClosedWithin(c, TimeSpan.FromSeconds(0.5))))).ToList();
            // Refusals seen during connect have no entry in flood, so they go at the end, where
            // closed[i] still matches flood[i] for the filter further down.
            closed.AddRange(Enumerable.Repeat(true, resetAtConnect));
            Assert.Equal(2, closed.Count(c => c));
            // Signs in while the flood still holds its three connections, so a limit shared
            // between addresses would show here.
            var (player, _, _) = await services.SignedInAsync("Player");
            Assert.True((await player.SendAsync(Score(Summer, 4))).Ok);
            player.Dispose();

            // Only the clients that were still open are asked again, now for five seconds, well
            // past the one-second handshake limit that must close them.
            var silentClosed = await Task.WhenAll(flood.Where((_, i) => !closed[i]).Select(c => ClosedWithin(c, TimeSpan.FromSeconds(5))));
            Assert.All(silentClosed, Assert.True);
        }
        finally
        {
            flood.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task An_idle_connection_is_closed_and_the_session_goes_on_over_a_new_one()
    {
        using var services = new RunningServices(configure: o => o.IdleTimeout = TimeSpan.FromSeconds(1));
        var (player, _, _) = await services.SignedInAsync("Idle");
        using (player)
        {
            Assert.Equal(1, services.Server.ConnectionCount);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Polls for up to ten seconds instead of sleeping a fixed time, so the test goes on as
            // soon as the one-second idle limit has taken effect.
            while (services.Server.ConnectionCount > 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(50);
            }

            Assert.Equal(0, services.Server.ConnectionCount);
            // The test neither reconnects nor signs in again: the same channel has to open a new
            // connection by itself and still be known as the player.
            var answer = await player.SendAsync(Score(Summer, 2));
            Assert.True(answer.Ok, answer.Reason);
            Assert.Equal(1, services.Server.ConnectionCount);
        }
    }

    [Theory]
    [InlineData("<b>rude word</b>", "<b> word</b>")]
    [InlineData("rude", "Driver ")]
    [InlineData("rude Ann", "Ann")]
    [InlineData("<i>Ann</i>", "<i>Ann</i>")]
    [InlineData("AWFUL Bob", "Bob")]
    public async Task Names_on_the_boards_keep_to_the_block_list(string name, string shown)
    {
        // The list holds two patterns, and only the second ignores case, which is why "AWFUL Bob"
        // becomes "Bob". A match is cut out and the space left at the start goes too, so "rude
        // Ann" becomes "Ann", while the space inside "<b> word</b>" stays. A name with nothing
        // left is replaced by one that starts with "Driver ".
        var list = Path.GetTempFileName();
        await File.WriteAllTextAsync(list, "rude, (?i:awful)");
        try
        {
            using var services = new RunningServices(configure: o => o.BlockListPath = list);
            using var channel = await services.ConnectAsync();
            var (id, secret) = NewIdentity();

            var answer = await channel.SendAsync(SignIn(id, secret, name));
            await channel.SendAsync(Score(Summer, 5));
            var rows = await channel.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = Summer, Start = ServiceOps.StartAtPlayer, Rows = 5 });

            // Only the start is compared, because the replacement name goes on after "Driver "
            // with text this test does not fix.
            Assert.StartsWith(shown, answer.Name, StringComparison.Ordinal);
            Assert.StartsWith(shown, Assert.Single(rows.Rows!).Name, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(list);
        }
    }

    /// <summary>
    /// Code 13 is SQLite's full-disk result and has a reply of its own, telling the player that the
    /// report was lost. The other two codes share the general reply.
    /// </summary>
    [Theory]
    [InlineData(13, "the server's disk is full; the report was not kept, try again later")]
    [InlineData(10, "the server could not reach its database")]
    [InlineData(14, "the server could not reach its database")]
    public void A_full_disk_is_told_as_a_full_disk(int code, string reply) =>
        Assert.Equal(reply, StoreFailure.Describe(new SqliteException("failed", code)));

    /// <summary>
    /// Tells whether the server closed the connection within the given time. A read of zero bytes
    /// is an orderly close and an IOException a reset, so both count as closed; a timeout means the
    /// connection is still open, and received data also gives false.
    /// </summary>
    private static async Task<bool> ClosedWithin(TcpClient client, TimeSpan time)
    {
        try
        {
            var read = await client.GetStream().ReadAsync(new byte[16]).AsTask().WaitAsync(time);
            return read == 0;
        }
        catch (TimeoutException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
