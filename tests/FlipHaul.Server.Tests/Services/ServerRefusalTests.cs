/*
 * Checks which requests the game-services server turns down, with which error code and reason, and
 * that stored data and service survive it. Each test starts its own RunningServices over a new
 * database, so scores, rate limits and failed sign-ins do not carry over. Most tests talk through
 * ServiceChannel. The two framing tests write to a raw TcpClient, because a bad length or an
 * unreadable body cannot be expressed as a ServiceRequest.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using FlipHaul.GameServices.Protocol;
using static FlipHaul.Server.Tests.Services.RunningServices;

namespace FlipHaul.Server.Tests.Services;

/// <summary>What the server refuses, and that a refusal loses nothing already stored.</summary>
public sealed class ServerRefusalTests
{
    private const string Summer = "leaderboard_crown_summer";

    /// <summary>
    /// Each row holds a request, the expected error code and a part of the reason. Several values
    /// lie one step past a limit: 1000001 against 1000000, progress 101 against 100, rows 26
    /// against 25. Impossible or missing scores give Refused, while unknown names and malformed
    /// fields give BadRequest. The control character in the achievement name must come back as '?',
    /// so it is not echoed into the reason.
    /// </summary>
    public static TheoryData<ServiceRequest, string, string> Refusals => new()
    {
        { Score(Summer, -1), ServiceErrors.Refused, "score -1 is negative" },
        { Score(Summer, 1_000_001), ServiceErrors.Refused, "score 1000001 is more than Crown of Summer can reach (1000000)" },
        { Score("leaderboard_the_legends", 4_000_001), ServiceErrors.Refused, "more than The Legends can reach" },
        { Score("leaderboard_nobody", 3), ServiceErrors.BadRequest, "unknown leaderboard 'leaderboard_nobody'" },
        { new ServiceRequest { Op = ServiceOps.ReportScore, Board = Summer }, ServiceErrors.Refused, "a score report needs a value" },
        { new ServiceRequest { Op = ServiceOps.ReportProgress, Achievement = "achievement_truck_driver", Progress = 101 }, ServiceErrors.BadRequest, "progress must be 0 to 100" },
        { new ServiceRequest { Op = ServiceOps.ReportProgress, Achievement = "achievement_\u0001x", Progress = 100 }, ServiceErrors.BadRequest, "unknown achievement 'achievement_?x'" },
        { new ServiceRequest { Op = ServiceOps.LoadScores, Board = Summer, Start = "middle", Rows = 1 }, ServiceErrors.BadRequest, "start must be 'player' or 'top'" },
        { new ServiceRequest { Op = ServiceOps.LoadScores, Board = Summer, Start = "top", Rows = 26 }, ServiceErrors.BadRequest, "rows must be 1 to 25" },
        { new ServiceRequest { Op = "dropTables" }, ServiceErrors.BadRequest, "unknown operation 'dropTables'" },
        { new ServiceRequest(), ServiceErrors.BadRequest, "the request names no operation" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_out_of_bounds_is_refused_with_its_reason_and_the_best_value_stays(ServiceRequest request, string error, string reason)
    {
        using var services = new RunningServices();
        // Signing in comes first, since a score report would otherwise be turned down as
        // NotSignedIn before its content mattered.
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            // This 12 is the baseline that must still be there after the refusal.
            Assert.True((await channel.SendAsync(Score(Summer, 12))).Ok);

            var answer = await channel.SendAsync(request);

            Assert.False(answer.Ok);
            Assert.Equal(error, answer.Error);
            Assert.Contains(reason, answer.Reason, StringComparison.Ordinal);
            // Reading on the same channel also shows that a refusal leaves the connection and its
            // sign-in usable.
            var own = await channel.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = Summer, Start = "player", Rows = 1 });
            Assert.Equal(12, own.Own!.Value);
        }
    }

    /// <summary>
    /// One field is wrong in each row, so the reason must point at that field. The first id has the
    /// right 32 characters but some in upper case, and the second is too short. The third secret is
    /// valid base64 but decodes to 31 bytes, one too few, and the last is not base64 at all.
    /// </summary>
    public static TheoryData<string, string, string> BadSignIns => new()
    {
        { "ABCDEF0123456789abcdef0123456789", Convert.ToBase64String(new byte[32]), "lower-case hexadecimal" },
        { "abc", Convert.ToBase64String(new byte[32]), "lower-case hexadecimal" },
        { "abcdef0123456789abcdef0123456789", Convert.ToBase64String(new byte[31]), "32 bytes in base64" },
        { "abcdef0123456789abcdef0123456789", "not base64!", "32 bytes in base64" },
    };

    [Theory]
    [MemberData(nameof(BadSignIns))]
    public async Task A_sign_in_with_a_malformed_identity_is_refused(string id, string secret, string reason)
    {
        using var services = new RunningServices();
        using var channel = await services.ConnectAsync();

        var answer = await channel.SendAsync(SignIn(id, secret, "Tester"));

        Assert.Equal((false, ServiceErrors.BadRequest), (answer.Ok, answer.Error));
        Assert.Contains(reason, answer.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an empty name, one of spaces only, one with a control character and one of 33
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Name\nwith a line break")]
    [InlineData("A name far too long for any board")]
    public async Task A_name_a_board_cannot_show_is_refused(string name)
    {
        using var services = new RunningServices();
        using var channel = await services.ConnectAsync();
        // The identity is well formed, which leaves the name as the only ground for refusal.
        var (id, secret) = NewIdentity();

        var answer = await channel.SendAsync(SignIn(id, secret, name));

        Assert.Equal(ServiceErrors.BadRequest, answer.Error);
    }

    [Fact]
    public async Task Reports_before_sign_in_are_refused()
    {
        using var services = new RunningServices();
        using var channel = await services.ConnectAsync();

        // The score itself is acceptable, so the missing sign-in alone decides the answer.
        var answer = await channel.SendAsync(Score(Summer, 3));

        Assert.Equal(ServiceErrors.NotSignedIn, answer.Error);
    }

    [Fact]
    public async Task Another_secret_for_a_known_player_is_refused_and_the_secret_never_reaches_the_log()
    {
        using var services = new RunningServices();
        var (first, id, secret) = await services.SignedInAsync("Owner");
        // The owner's connection is closed first, so the later sign-ins are judged by what the
        // server stored and not by a live session.
        first.Dispose();
        using var thief = await services.ConnectAsync();
        var (_, wrong) = NewIdentity();

        var answers = new List<string?>();
        // Three wrong secrets are answered as mismatches; the fourth try meets the limit for the
        // connection and gets a different reason.
        for (var i = 0; i < 4; i++)
        {
            answers.Add((await thief.SendAsync(SignIn(id, wrong, "Thief"))).Reason);
        }

        Assert.Equal(["the secret does not match this player", "the secret does not match this player", "the secret does not match this player", "too many failed sign-ins on this connection"], answers);
        // The connection still answers after the failures, but none of them has signed it in.
        Assert.Equal(ServiceErrors.NotSignedIn, (await thief.SendAsync(Score(Summer, 3))).Error);
        // The limit counts per connection: the owner gets in on a new one although the same player
        // id has just failed four times.
        using var owner = await services.ConnectAsync();
        Assert.True((await owner.SendAsync(SignIn(id, secret, "Owner"))).Ok);
        // Looks for both the correct and the wrong secret, as either could slip into a message
        // about a failed sign-in.
        Assert.DoesNotContain(services.Captured.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal) || e.Message.Contains(wrong, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Reports_past_the_rate_limit_are_refused_per_player_and_allowed_again_later()
    {
        // One report a second comes back: seven sends in a row stay well inside that second even on
        // a loaded machine, where a faster refill (20 a second) let a slow sixth send through.
        using var services = new RunningServices(configure: o => (o.ReportBurst, o.ReportsPerSecond) = (5, 1));
        var (channel, _, _) = await services.SignedInAsync();
        var (other, _, _) = await services.SignedInAsync("Other");

        var errors = new List<string?>();
        for (var i = 0; i < 7; i++)
        {
            errors.Add((await channel.SendAsync(Score(Summer, i))).Error);
        }

        // Scores 0 to 4 use up the burst of five, so the sends with 5 and 6 are refused.
        Assert.Equal([null, null, null, null, null, ServiceErrors.RateLimited, ServiceErrors.RateLimited], errors);
        // Another player on the same server has an allowance of its own, untouched by the seven
        // sends above.
        Assert.True((await other.SendAsync(Score(Summer, 1))).Ok);
        // At one report a second, 1100 ms restores just over one, enough for the single send that
        // follows.
        await Task.Delay(1100);
        Assert.True((await channel.SendAsync(Score(Summer, 9))).Ok);
        channel.Dispose();
        other.Dispose();
    }

    /// <summary>
    /// The lengths are one byte above the maximum, zero and negative.
    /// </summary>
    [Theory]
    [InlineData(ProtocolLimits.MaxRequestBytes + 1)]
    [InlineData(0)]
    [InlineData(-5)]
    public async Task A_message_length_out_of_bounds_closes_the_connection_and_the_server_serves_on(int length)
    {
        using var services = new RunningServices();
        using var raw = new TcpClient();
        await raw.ConnectAsync("127.0.0.1", services.Server.Port);
        var stream = raw.GetStream();
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        // Only the four length bytes are sent, so the server has to decide before any body
        // arrives.
        await stream.WriteAsync(header);

        // A read of 0 bytes means that the other side closed the connection. The time limit turns
        // a connection left open into a failure instead of a hang.
        var read = await stream.ReadAsync(new byte[16]).AsTask().WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(0, read);
        Assert.Contains(services.Captured.Entries, e => e.Message.Contains("broke the protocol", StringComparison.Ordinal));
        // A complete sign-in on a new connection shows that the listener outlived the broken one.
        var (channel, _, _) = await services.SignedInAsync();
        channel.Dispose();
    }

    /// <summary>
    /// The first body is not JSON, the second has a string where a number belongs, and the third
    /// has a number far beyond the range of a long.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"op\":\"score\",\"board\":\"leaderboard_crown_summer\",\"value\":\"12\"}")]
    [InlineData("{\"op\":\"score\",\"value\":1e400}")]
    public async Task A_body_that_is_not_a_request_is_answered_as_a_bad_request(string body)
    {
        using var services = new RunningServices();
        using var raw = new TcpClient();
        await raw.ConnectAsync("127.0.0.1", services.Server.Port);
        var stream = raw.GetStream();
        // The frame is correct and only its content is bad, so an answer is expected here and not
        // a closed connection. Nobody has signed in, yet the answer is BadRequest, so the body is
        // judged before the sign-in.
        await MessageFraming.WriteFrameAsync(stream, Encoding.UTF8.GetBytes(body), default);

        var answer = MessageFraming.Decode((await MessageFraming.ReadFrameAsync(stream, ProtocolLimits.MaxResponseBytes, default))!, ServiceJsonContext.Default.ServiceResponse)!;

        Assert.Equal((false, ServiceErrors.BadRequest), (answer.Ok, answer.Error));
    }
}
