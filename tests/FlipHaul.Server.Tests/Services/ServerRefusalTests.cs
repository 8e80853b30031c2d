/*
 * Checks that the server refuses bad requests with the right error and reason, and that it keeps
 * serving and keeps stored values afterwards. Most tests send typed requests through a
 * ServiceChannel from RunningServices. Those that need control over the raw body, the token or the
 * transfer encoding use the helpers at the end instead: Http builds the client, TokenAsync signs
 * in a new player, and PostAsync sends one body and returns the status with the decoded answer.
 * Each test has its own server, so limits used up in one do not reach another.
 */
using System.Text;
using FlipHaul.GameServices.Protocol;
using static FlipHaul.Server.Tests.Services.RunningServices;

namespace FlipHaul.Server.Tests.Services;

/// <summary>What the server refuses, and that a refusal loses nothing already stored.</summary>
public sealed class ServerRefusalTests
{
    private const string Summer = "leaderboard_crown_summer";

    /// <summary>
    /// Each row is a request, its error code and a piece of the reason, which is matched as a
    /// substring. Several rows sit one step outside a bound, such as 1000001 against a highest
    /// score of 1000000, or 26 rows against 25. The control character in the achievement name must
    /// come back as "?", so that raw input is not echoed into the reply.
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
        var (channel, _, _) = await services.SignedInAsync();
        using (channel)
        {
            // Stores a best value first, so that a refused request has something it could damage.
            Assert.True((await channel.SendAsync(Score(Summer, 12))).Ok);

            var answer = await channel.SendAsync(request);

            Assert.False(answer.Ok);
            Assert.Equal(error, answer.Error);
            Assert.Contains(reason, answer.Reason, StringComparison.Ordinal);
            // Reads the player's own row back: 12 must remain, even after the refused scores that
            // were higher.
            var own = await channel.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = Summer, Start = "player", Rows = 1 });
            Assert.Equal(12, own.Own!.Value);
        }
    }

    /// <summary>
    /// Each row spoils one half of the identity and keeps the other well formed: upper-case digits,
    /// too few digits, 31 bytes instead of 32, and text that is not base64. The reason must
    /// therefore name the half that is wrong.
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
    /// The names are empty, blank, broken over two lines and 33 characters long. The identity is
    /// valid each time, so the name alone causes the refusal.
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
        var (id, secret) = NewIdentity();

        var answer = await channel.SendAsync(SignIn(id, secret, name));

        Assert.Equal(ServiceErrors.BadRequest, answer.Error);
    }

    [Fact]
    public async Task Reports_before_sign_in_are_refused()
    {
        using var services = new RunningServices();
        using var channel = await services.ConnectAsync();

        // The score itself is acceptable, so the missing sign-in is the only ground for refusal.
        var answer = await channel.SendAsync(Score(Summer, 3));

        Assert.Equal(ServiceErrors.NotSignedIn, answer.Error);
    }

    [Fact]
    public async Task Another_secret_for_a_known_player_is_refused_and_the_secret_never_reaches_the_log()
    {
        using var services = new RunningServices();
        var (first, id, secret) = await services.SignedInAsync("Owner");
        first.Dispose();
        using var thief = await services.ConnectAsync();
        // A well-formed secret, so the refusal comes from comparing it with the stored one and not
        // from the format check.
        var (_, wrong) = NewIdentity();

        var answers = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            answers.Add((await thief.SendAsync(SignIn(id, wrong, "Thief"))).Reason);
        }

        // Three mismatches are answered as such, and the fourth attempt meets the limit on failed
        // sign-ins, which is kept per player and address.
        Assert.Equal(["the secret does not match this player", "the secret does not match this player", "the secret does not match this player", "too many failed sign-ins as this player from this address; try again later"], answers);
        // A failed sign-in must leave the connection without a session, so a report sent over it
        // is still refused.
        Assert.Equal(ServiceErrors.NotSignedIn, (await thief.SendAsync(Score(Summer, 3))).Error);
        // The guesses from one address do not lock the player out elsewhere.
        using var owner = await services.ConnectAsync(System.Net.IPAddress.Parse("127.0.0.3"));
        Assert.True((await owner.SendAsync(SignIn(id, secret, "Owner"))).Ok);
        // Neither the real secret nor the guessed one may appear in any log entry, whether the
        // sign-in succeeded or failed.
        Assert.DoesNotContain(services.Captured.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal) || e.Message.Contains(wrong, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Reports_past_the_rate_limit_are_refused_per_player_and_allowed_again_later()
    {
        // One report a second comes back: seven sends in a row stay well inside that second even on
        // a loaded machine, where a faster refill (20 a second) let a slow sixth send through.
        using var services = new RunningServices(configure: o => (o.ReportBurst, o.ReportsPerSecond) = (5, 1));
        var (channel, _, _) = await services.SignedInAsync();
        // Signs in from the same address, so that the check below can tell a limit per player from
        // one per address.
        var (other, _, _) = await services.SignedInAsync("Other");

        var errors = new List<string?>();
        for (var i = 0; i < 7; i++)
        {
            errors.Add((await channel.SendAsync(Score(Summer, i))).Error);
        }

        // A burst of five covers the first five reports, and the last two find it empty.
        Assert.Equal([null, null, null, null, null, ServiceErrors.RateLimited, ServiceErrors.RateLimited], errors);
        Assert.True((await other.SendAsync(Score(Summer, 1))).Ok);
        // At one report a second, 1.1 seconds bring back at least one.
        await Task.Delay(1100);
        Assert.True((await channel.SendAsync(Score(Summer, 9))).Ok);
        channel.Dispose();
        other.Dispose();
    }

    /// <summary>
    /// The columns are signed in, operation, body size in bytes, and whether the size is accepted.
    /// Accepted says nothing about success: the first row has no token and need only avoid a
    /// refusal for its size. ReportRun has the larger bound, MaxRunRequestBytes, only for a
    /// signed-in sender; without a token it is refused one byte past MaxRequestBytes, like a score
    /// report.
    /// </summary>
    public static TheoryData<bool, string, int, bool> Bodies => new()
    {
        { false, ServiceOps.ReportScore, ProtocolLimits.MaxRequestBytes - 200, true },
        { false, ServiceOps.ReportScore, ProtocolLimits.MaxRequestBytes + 1, false },
        { true, ServiceOps.ReportScore, ProtocolLimits.MaxRequestBytes + 1, false },
        { false, ServiceOps.ReportRun, ProtocolLimits.MaxRequestBytes + 1, false },
        { true, ServiceOps.ReportRun, 20_000, true },
        { true, ServiceOps.ReportRun, ProtocolLimits.MaxRunRequestBytes + 1, false },
    };

    /// <summary>The body's bound, by whether the sender signed in and what it sends, with the declared length and a chunked body alike.</summary>
    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_over_its_bound_is_refused_unread_and_the_server_serves_on(bool signedIn, string op, int bytes, bool taken)
    {
        using var services = new RunningServices();
        using var http = Http(services);
        var token = signedIn ? await TokenAsync(http) : null;
        var frame = $"{{\"board\":\"{Summer}\",\"value\":1,\"run\":\"x\",\"name\":\"\"}}";
        // The frame ends in an empty name, and inserting two characters before its end lands
        // between that name's quotes. The filler is one byte a character, so the body stays valid
        // JSON of exactly the wanted size. The size must not be below the frame's own length, or
        // the string constructor throws.
        var body = frame.Insert(frame.Length - 2, new string('n', bytes - frame.Length));
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(body));

        // With a declared length the size is known before the body arrives; a chunked body has to
        // be counted while it is read. Both must meet the same bound.
        foreach (var chunked in new[] { false, true })
        {
            var (status, answer) = await PostAsync(http, op, body, token, chunked);

            // The server answers without reading the rest and closes: a client still sending may see only the close.
            Assert.Equal(taken, status is not (413 or ClosedUnread));
            // The answer is checked only if it arrived; when the client saw just the close, there
            // is none.
            if (status == 413)
            {
                Assert.Equal(ServiceErrors.BadRequest, answer!.Error);
                Assert.Contains("bytes is over", answer.Reason, StringComparison.Ordinal);
            }
        }

        // A fresh player signs in and reports, which shows that the server still works after the
        // refused bodies.
        var (channel, _, _) = await services.SignedInAsync();
        Assert.True((await channel.SendAsync(Score(Summer, 2))).Ok);
        channel.Dispose();
    }

    /// <summary>
    /// The bodies are plain text, a string where a number belongs, and a number too large for the
    /// score's 64-bit integer. Each must get a decodable answer with status 400.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"board\":\"leaderboard_crown_summer\",\"value\":\"12\"}")]
    [InlineData("{\"value\":1e400}")]
    public async Task A_body_that_is_not_a_request_is_answered_as_a_bad_request(string body)
    {
        using var services = new RunningServices();
        using var http = Http(services);

        // Signed in on purpose, so that a missing token cannot be the cause of the refusal.
        var (status, answer) = await PostAsync(http, ServiceOps.ReportScore, body, await TokenAsync(http), chunked: false);

        Assert.Equal((400, false, ServiceErrors.BadRequest), (status, answer!.Ok, answer.Error));
    }

    [Fact]
    public async Task A_token_is_the_session_a_made_up_or_expired_one_is_not_signed_in_and_the_game_signs_in_again()
    {
        using var services = new RunningServices(configure: o => o.SessionLifetime = TimeSpan.FromSeconds(1));
        using var http = Http(services);
        var token = await TokenAsync(http);
        var report = $"{{\"board\":\"{Summer}\",\"value\":5}}";
        // The session lives for one second, so this report has to arrive within that time of the
        // sign-in above.
        Assert.Equal(200, (await PostAsync(http, ServiceOps.ReportScore, report, token, chunked: false)).Status);
        // Swapping the last two characters keeps the token's length and most of its text, yet it
        // must not be accepted.
        Assert.Equal(401, (await PostAsync(http, ServiceOps.ReportScore, report, token[..^2] + "xx", chunked: false)).Status);
        // Opened before the wait, so that this channel's session runs out as well.
        var (channel, _, _) = await services.SignedInAsync();

        await Task.Delay(TimeSpan.FromSeconds(1.5));

        var (status, answer) = await PostAsync(http, ServiceOps.ReportScore, report, token, chunked: false);
        Assert.Equal((401, ServiceErrors.NotSignedIn), (status, answer!.Error));
        // The raw client gets 401 with its expired token, while the channel signs in again by
        // itself and its report succeeds.
        Assert.True((await channel.SendAsync(Score(Summer, 7))).Ok);
        channel.Dispose();
    }

    /// <summary>
    /// Stands in PostAsync's result for a request that got no HTTP answer; 0 is no HTTP status, so
    /// it cannot be mistaken for one.
    /// </summary>
    private const int ClosedUnread = 0;

    /// <summary>
    /// A plain HTTP client for requests that ServiceChannel would not send. It accepts the server's
    /// certificate only when the run's trust finds nothing wrong, which Check reports as null. The
    /// caller disposes it.
    /// </summary>
    private static HttpClient Http(RunningServices services)
    {
        var trust = services.Trust;
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
            trust.Check(certificate as System.Security.Cryptography.X509Certificates.X509Certificate2, chain, errors) is null;
        return new HttpClient(handler) { BaseAddress = new Uri($"https://127.0.0.1:{services.Server.Port}") };
    }

    /// <summary>
    /// Registers a new player on each call and returns the session token. Hex and base64 need no
    /// escaping in JSON, so the body can be put together as text.
    /// </summary>
    private static async Task<string> TokenAsync(HttpClient http)
    {
        var (id, secret) = NewIdentity();
        var (status, answer) = await PostAsync(http, ServiceOps.SignIn, $"{{\"player\":\"{id}\",\"secret\":\"{secret}\",\"name\":\"Raw\"}}", null, chunked: false);
        Assert.Equal(200, status);
        return answer!.Token!;
    }

    private static async Task<(int Status, ServiceResponse? Answer)> PostAsync(HttpClient http, string op, string body, string? token, bool chunked)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, ServiceRoutes.For(op))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // When true, the body goes out in chunks without a declared length.
        request.Headers.TransferEncodingChunked = chunked;
        if (token is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }

        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request);
        }
        catch (HttpRequestException)
        {
            // Any failure to get an answer ends here, a rejected certificate or a lost connection
            // included, so a status of 0 in a failed assertion does not by itself prove that the
            // server closed an oversized body.
            return (ClosedUnread, null);
        }

        using var answered = response;
        var text = await response.Content.ReadAsByteArrayAsync();
        return ((int)response.StatusCode, MessageFraming.Decode(text, ServiceJsonContext.Default.ServiceResponse));
    }
}
