/*
 * Tests join codes at two levels. The session tests host in a rig and join, resolve or ask for an
 * introduction with right and wrong codes, either through full peers or through a bare LobbyClient
 * that the test must pump itself. The remaining tests check the JoinCode functions alone: reading
 * typed text, making random codes, and packing a code into an int and back. WrongCode supplies
 * codes that are well formed but differ from the real one.
 */
using Net.Lobby;
using Net.Sessions;

namespace Net.Tests.Reach;

/// <summary>Join codes: every hosted session gets one; a private session is found by its code alone.</summary>
public sealed class JoinCodeTests
{
    [Fact]
    public void A_private_session_is_not_listed_nor_joined_by_name_but_its_code_typed_loosely_joins_it()
    {
        using var rig = new NetRig();
        var browser = rig.NewPeer("Browser");
        var browse = browser.Handle.JoinSessionLobby(NetRig.LobbyName, rig.Settings);
        rig.StepUntil(() => browse.IsCompleted, "the browser in the lobby");

        var host = rig.NewPeer("Host");
        var args = rig.Args(SessionMode.Host, "Secret", peer: host);
        args.IsVisible = false;
        host.Host.Engine.MakeCurrent();
        host.Start = host.Handle.StartGame(args);
        rig.StepUntil(() => host.Handle.IsRunning && host.Handle.JoinCode.Length > 0, "the private host and its code");
        var code = host.Handle.JoinCode;
        // The host hands out its code already in normal form, so normalising it changes nothing.
        Assert.Equal(code, JoinCode.Normalise(code));
        // Thirty frames give a wrongly sent listing time to reach the browser. Without them the
        // next check could pass too early.
        rig.StepAll(frames: 30);
        // Null means no list has come at all, and an empty one means a list came without the
        // session. Either will do.
        Assert.True(browser.Recorder.LastList is null or [], "a private session is never listed");

        var byName = rig.NewPeer("ByName");
        rig.Start(byName, SessionMode.Client, "Secret");
        rig.StepUntil(() => byName.Recorder.Shutdown is not null, "the join by name to fail");
        Assert.Equal(ShutdownReason.GameNotFound, byName.Recorder.Shutdown);

        var wrong = JoinWithCode(rig, "Wrong", WrongCode(code));
        rig.StepUntil(() => wrong.Recorder.Shutdown is not null, "the wrong code to fail");
        Assert.Equal(ShutdownReason.GameNotFound, wrong.Recorder.Shutdown);

        // Nor does a client that skips the lookup and asks to be introduced by name without the code.
        var asker = new LobbyClient(rig.Settings, rig.LobbyHost.Engine.Log);
        try
        {
            var connect = asker.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, rig.Settings.LobbyPort));
            StepWith(rig, asker, () => connect.IsCompleted);
            var withoutCode = asker.IntroduceAsync(NetRig.LobbyName, "Secret", string.Empty);
            // The bare client is not one of the rig's peers, so its requests need StepWith to go
            // out and be answered.
            StepWith(rig, asker, () => withoutCode.IsCompleted);
            Assert.Null(NetRig.ResultOf(withoutCode));
            // The same request with the code added succeeds, which shows that the refusal above
            // came from the missing code and not from the name or the connection.
            var withCode = asker.IntroduceAsync(NetRig.LobbyName, "Secret", code);
            StepWith(rig, asker, () => withCode.IsCompleted);
            Assert.NotNull(NetRig.ResultOf(withCode));
        }
        finally
        {
            asker.Dispose();
        }

        // A code such as ACE479 becomes ace-479 here, so the join depends on case and hyphen being
        // ignored.
        var typed = $"{code[..3].ToLowerInvariant()}-{code[3..]}";
        var friend = JoinWithCode(rig, "Friend", typed);
        rig.StepUntil(() => friend.Handle.IsRunning, "the join by code");
        Assert.Equal("Secret", friend.Handle.SessionName);
        Assert.Equal(2, host.Handle.Players.Count);
    }

    [Fact]
    public void A_connection_that_keeps_guessing_codes_is_told_none_exists_even_for_a_real_one()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Listed");
        rig.StepUntil(() => host.Handle.JoinCode.Length > 0, "the code");

        var guesser = new LobbyClient(rig.Settings, rig.LobbyHost.Engine.Log);
        try
        {
            var connect = guesser.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, rig.Settings.LobbyPort));
            StepWith(rig, guesser, () => connect.IsCompleted);
            // The connection has used up its tries by the end of these ten. The eleventh question
            // carries the real code and still gets NotFound, so the answer does not give away that
            // the code was right.
            for (var i = 0; i < 10; i++)
            {
                var guess = guesser.ResolveCodeAsync(WrongCode(host.Handle.JoinCode));
                StepWith(rig, guesser, () => guess.IsCompleted);
                Assert.Equal(LobbyStatus.NotFound, NetRig.ResultOf(guess).Status);
            }

            var real = guesser.ResolveCodeAsync(host.Handle.JoinCode);
            StepWith(rig, guesser, () => real.IsCompleted);
            Assert.Equal(LobbyStatus.NotFound, NetRig.ResultOf(real).Status);
            Assert.Contains(rig.LobbyHost.Capture.Entries, e => e.Message.Contains("too many join codes tried", StringComparison.Ordinal));

            // Another connection from the same address still finds it: the address's budget is for a crowd.
            var friend = JoinWithCode(rig, "Friend", host.Handle.JoinCode);
            rig.StepUntil(() => friend.Handle.IsRunning, "the join by code from a fresh connection");
        }
        finally
        {
            guesser.Dispose();
        }
    }

    /// <summary>
    /// Spaces and the hyphen are dropped and lower case is raised before the check. What remains
    /// must be exactly six characters of the alphabet, otherwise the result is null, as it is for
    /// null input.
    /// </summary>
    [Theory]
    [InlineData("ACE479", "ACE479")]
    [InlineData(" ace-479 ", "ACE479")]
    [InlineData("ACE47", null)]
    [InlineData("ACE4790", null)]
    [InlineData("ACE40K", null)] // 0 looks like O and is not in the alphabet
    [InlineData("B1LS2Z", null)]
    [InlineData(null, null)]
    public void Codes_are_read_forgivingly_but_only_from_the_alphabet_without_look_alikes(string? typed, string? expected)
    {
        Assert.Equal(expected, JoinCode.Normalise(typed));
    }

    [Fact]
    public void New_codes_use_the_alphabet_alone()
    {
        for (var i = 0; i < 200; i++)
        {
            var code = JoinCode.NewRandom();
            Assert.Equal(JoinCode.Length, code.Length);
            Assert.All(code, c => Assert.Contains(c, JoinCode.Alphabet));
        }

        Assert.DoesNotContain(JoinCode.Alphabet, c => "0O1IL2Z5S8BQDG6".Contains(c, StringComparison.Ordinal));
    }

    /// <summary>
    /// Packing must be reversible and must keep the order of characters. The last check moves the
    /// first character to the end, ACE479 to CE479A, so a word built from the characters without
    /// their places would fail.
    /// </summary>
    [Theory]
    [InlineData("AAAAA9")] // the alphabet's first and last characters
    [InlineData("9999A9")]
    [InlineData("ACE479")]
    [InlineData("KM3XY7")]
    public void A_code_survives_its_word_and_different_codes_get_different_words(string code)
    {
        var word = JoinCode.ToWord(code);

        Assert.Equal(code, JoinCode.FromWord(word));
        Assert.NotEqual(0, word);
        Assert.NotEqual(word, JoinCode.ToWord(WrongCode(code)));
        Assert.NotEqual(word, JoinCode.ToWord(code[1..] + code[0]));
    }

    /// <summary>
    /// A code fills the low 30 bits, five for each of six characters, and a place holding zero is
    /// empty. 0x3FFFFFFF therefore puts 31 in each place, beyond the alphabet, while 1 &lt;&lt; 30
    /// sets a bit above them all.
    /// </summary>
    [Theory]
    [InlineData(0)] // no code yet
    [InlineData(-1)] // bits above the six characters
    [InlineData(1 << 30)]
    [InlineData(5)] // one character, the other five places empty
    [InlineData(0x3FFFFFFF)] // every place past the alphabet's end
    public void A_word_that_no_code_gives_reads_as_no_code(int word)
    {
        Assert.Equal(string.Empty, JoinCode.FromWord(word));
    }

    /// <summary>
    /// Text that does not normalise to a code packs to 0, the word FromWord reads as no code, so
    /// the two directions agree on what "none" is.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ACE40K")]
    public void No_code_is_the_zero_word(string? typed)
    {
        Assert.Equal(0, JoinCode.ToWord(typed));
    }

    /// <summary>
    /// Starts a client whose only key to the session is the code, as the name is cleared to null.
    /// It returns without waiting, so the caller must step the rig until the peer runs or shuts
    /// down.
    /// </summary>
    private static Peer JoinWithCode(NetRig rig, string name, string code)
    {
        var peer = rig.NewPeer(name);
        var args = rig.Args(SessionMode.Client, string.Empty, peer: peer);
        args.SessionName = null;
        args.JoinCode = code;
        peer.Host.Engine.MakeCurrent();
        peer.Start = peer.Handle.StartGame(args);
        return peer;
    }

    /// <summary>
    /// Swaps only the first character for another from the alphabet: KM3XY7 becomes AM3XY7, and a
    /// code already starting with A gets the alphabet's second character. The length and alphabet
    /// stay valid, so the code is refused for being unknown and not for its form. The code must not
    /// be empty.
    /// </summary>
    private static string WrongCode(string code) =>
        (code[0] == JoinCode.Alphabet[0] ? JoinCode.Alphabet[1] : JoinCode.Alphabet[0]) + code[1..];

    /// <summary>
    /// Polling and flushing happen inside the condition, so the client reads answers and sends what
    /// it has queued each time the rig checks whether it is done.
    /// </summary>
    private static void StepWith(NetRig rig, LobbyClient client, Func<bool> done)
    {
        rig.StepUntil(() =>
        {
            client.Poll();
            client.Flush();
            return done();
        }, "the lobby's answer");
    }
}
