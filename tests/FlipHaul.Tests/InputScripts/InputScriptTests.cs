/*
 * Checks the small script language that plays keys, typed text, screenshots and a quit into the
 * game. Parsing tests cover refused lines and quoted text. Playback tests put an InputScriptSource
 * in front of the input system and set its clock by hand, so a step's timing depends on the test
 * and not on real time. Waits read log lines from an InputScriptLogWatch, where a line is used up
 * by the wait that takes it, and later steps are timed from that moment.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using FlipHaul.InputScripts;
using FlipHaul.Truck;

namespace FlipHaul.Tests.InputScripts;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("1 press", "line 1: expected 'SECONDS press|release|tap KEY'")]
    [InlineData("# drive\nsoon press Right", "line 2: 'soon' is not a time")]
    [InlineData("-1 press Right", "line 1: '-1' is not a time")]
    [InlineData("1 hold Right", "line 1: 'hold' is not press, release, tap, type, screenshot or quit")]
    [InlineData("1 press 7", "line 1: '7' is not a key name")]
    [InlineData("1 press Rigth", "line 1: 'Rigth' is not a key name")]
    [InlineData("1 type Ann", "line 1: expected 'type \"TEXT\"' with the text in double quotes")]
    [InlineData("1 type \"Ann", "line 1: a quoted text has no closing '\"'")]
    [InlineData("1 quit now", "line 1: expected 'SECONDS press|release|tap KEY'")]
    [InlineData("1 screenshot", "line 1: expected 'SECONDS screenshot FILE'")]
    [InlineData("after Lobby", "line 1: expected 'after \"TEXT\" [within SECONDS] [every SECONDS tap KEY]'")]
    [InlineData("after \"Lobby\" within", "line 1: expected 'after \"TEXT\" [within SECONDS] [every SECONDS tap KEY]'")]
    [InlineData("after \"Lobby\" within 0", "line 1: the wait limit must be more than 0 seconds")]
    [InlineData("after \"Lobby\" for 5", "line 1: expected 'after \"TEXT\" [within SECONDS] [every SECONDS tap KEY]'")]
    [InlineData("after \"Lobby\" every 0 tap R", "line 1: the interval must be more than 0 seconds")]
    [InlineData("after \"Lobby\" every 5 press R", "line 1: expected 'after \"TEXT\" [within SECONDS] [every SECONDS tap KEY]'")]
    [InlineData("after \"Lobby\" every 5 tap Rr", "line 1: 'Rr' is not a key name")]
    [InlineData("after \"Lobby\" every 5 tap R within 9", "line 1: expected 'after \"TEXT\" [within SECONDS] [every SECONDS tap KEY]'")]
    [InlineData("after \"\"", "line 1: 'after' needs a text to wait for")]
    [InlineData("\"1\" press Right", "line 1: '1' is not a time")]
    public void Faulty_lines_are_refused_with_their_line_number(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text, "drive.txt"));

        Assert.Contains("drive.txt, " + message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A hash inside quotes belongs to the text, while one after the closing quote starts a
    /// comment. A backslash keeps the quote or backslash that follows it, and the action's name may
    /// be in capitals.
    /// </summary>
    [Theory]
    [InlineData("1 type \"Ann # the first\"  # a comment", "Ann # the first")]
    [InlineData("1 type \"say \\\"hi\\\" \\\\o/\"", "say \"hi\" \\o/")]
    [InlineData("1 TYPE \"  two  blanks \"", "  two  blanks ")]
    public void Typed_texts_keep_blanks_hashes_and_escaped_quotes(string line, string text)
    {
        var step = Assert.Single(InputScript.Parse(line).Steps);

        Assert.Equal((InputScriptAction.Type, text), (step.Action, step.Text));
    }

    [Fact]
    public void Steps_play_at_their_time_over_the_real_keys()
    {
        // The lines are out of time order on purpose: they must play at 0, 1 and 2 all the same.
        var script = InputScript.Parse("2 release right  # let go\n0 press Right\n1 tap Q\n");
        var devices = new ScriptedInputSource().Press(Key.Space);
        // Space is held on the real device and must stay visible through the script's source in
        // all five frames.
        var now = 0.0;
        var host = new HeadlessHost(0.5);
        var input = host.Engine.AddSubsystem(new InputSystem(new InputScriptSource(devices, script, () => now)));
        var seen = new List<(bool Right, bool Q, bool Space)>();

        foreach (var t in new[] { 0.0, 0.5, 1.0, 1.5, 2.0 })
        {
            // The script reads this variable through the lambda, so it has to be set before the
            // step. The host's own 0.5 s frame time does not drive the script.
            now = t;
            host.Step();
            seen.Add((input.GetKey(Key.Right), input.GetKey(Key.Q), input.GetKey(Key.Space)));
        }

        // Right is held from 0 until its release at 2. The tap of Q shows in the frame at 1.0 only
        // and is up again at 1.5.
        Assert.Equal([(true, false, true), (true, false, true), (true, true, true), (true, false, true), (false, false, true)], seen);
    }

    [Fact]
    public void After_waits_for_a_log_line_no_earlier_wait_took_and_later_times_count_from_it()
    {
        var rig = new ScriptRig("""
            0 type "Ann"
            after "Lobby room ready" within 30
            1 tap Enter
            after "Lobby room ready"
            0.5 screenshot "shots/lobby two.png"
            2 quit
            """);

        rig.StepAt(0);
        Assert.Equal("Ann", rig.Input.TypedText);
        rig.StepAt(3);
        rig.Log("Lobby room ready: Session1");
        rig.StepAt(4);
        rig.StepAt(4.9);
        Assert.False(rig.Input.GetKeyDown(Key.Enter));  // 1 s after the line was seen (at 4), not 1 s from the start
        rig.Log("Lobby room ready");  // written before the second wait begins: it still counts for it
        rig.StepAt(5);
        Assert.True(rig.Input.GetKeyDown(Key.Enter));
        // The second wait began at 5 and took its line at once. The picture is due at 5 + 0.5 =
        // 5.5 and the quit at 5 + 2 = 7, both counted from the wait and not from one another.
        rig.StepAt(5.4);
        Assert.Empty(rig.Pictures);
        rig.StepAt(5.5);
        Assert.Equal(["shots/lobby two.png"], rig.Pictures);
        rig.StepAt(7);
        Assert.Equal((1, 0), (rig.Quits, rig.Failures.Count));
        Assert.True(rig.Source.Finished);
    }

    [Fact]
    public void A_wait_can_tap_a_key_at_an_interval_until_its_line_comes()
    {
        var rig = new ScriptRig("0 press Right\nafter \"Finished: Bob\" within 100 every 10 tap R\n0.5 quit");
        var taps = new List<double>();

        // One step per second from 0 to 35, so the quit, due 0.5 s after the line is seen at 31,
        // plays in the step at 32.
        foreach (var t in Enumerable.Range(0, 36).Select(i => i * 1.0))
        {
            if (t == 31)
            {
                rig.Log("Finished: Bob 00:31.000");
            }

            rig.StepAt(t);
            if (rig.Input.GetKeyDown(Key.R))
            {
                taps.Add(t);
            }
        }

        // The first tap comes one full interval after the wait begins, not at its start. Right
        // stays down during the wait because the script has no release for it.
        Assert.Equal([10.0, 20.0, 30.0], taps);
        Assert.True(rig.Input.GetKey(Key.Right));
        Assert.Equal(1, rig.Quits);
    }

    [Fact]
    public void Lines_logged_in_another_order_than_awaited_all_count()
    {
        var rig = new ScriptRig("after \"Online menu ready\"\nafter \"Nickname panel ready\" within 5\n0 quit");
        // The second wait's line is logged first. Taking "Online menu ready" must not throw away
        // the older line, and both waits and the quit play in a single step.
        rig.Log("Nickname panel ready");
        rig.Log("Online menu ready");

        rig.StepAt(0);

        Assert.Equal((1, 0), (rig.Quits, rig.Failures.Count));
    }

    [Fact]
    public void A_line_matched_once_does_not_satisfy_the_next_wait()
    {
        var rig = new ScriptRig("after \"Race started\"\nafter \"Race started\" within 5\n0 quit");
        // There is one line for two waits. The first takes it, so the second runs out of its 5 s
        // by the step at 6 and the script fails without reaching the quit.
        rig.Log("Race started");

        rig.StepAt(0);
        rig.StepAt(6);

        Assert.Equal((0, 1), (rig.Quits, rig.Failures.Count));
    }

    [Fact]
    public void A_wait_past_its_limit_fails_once_naming_its_line_and_plays_nothing_more()
    {
        var rig = new ScriptRig("0 press Right\nafter \"Results:\" within 10\n0 tap Q\n1 quit");

        rig.StepAt(0);
        // The limit itself still counts as in time: at 10 nothing has failed, at 10.1 it has.
        rig.StepAt(10);
        Assert.Empty(rig.Failures);
        rig.StepAt(10.1);
        // The awaited line comes too late. It must neither revive the script nor add a second
        // failure in the steps that follow.
        rig.Log("Results: Ann 1:02.3");
        rig.StepAt(11);
        rig.StepAt(20);

        var failure = Assert.Single(rig.Failures);
        Assert.Equal("Input script, line 2: no log line containing \"Results:\" within 10 s; quitting.", failure);
        Assert.Equal(0, rig.Quits);
        Assert.False(rig.Input.GetKeyDown(Key.Q));
        Assert.True(rig.Source.Failed);
    }

    [Fact]
    public void The_log_watch_keeps_a_bounded_number_of_lines()
    {
        var watch = new InputScriptLogWatch();
        // "first" and MaxLines fillers make one line more than the watch keeps, so the oldest is
        // dropped and can no longer be taken.
        watch.Write(new LogEntry(LogLevel.Information, "first", DateTimeOffset.Now));
        for (var i = 0; i < InputScriptLogWatch.MaxLines; i++)
        {
            watch.Write(new LogEntry(LogLevel.Information, "filler", DateTimeOffset.Now));
        }

        Assert.False(watch.Take("first"));
        Assert.True(watch.Take("filler"));
    }

    /// <summary>A headless engine playing a script on a clock the test sets, with its hooks recorded.</summary>
    private sealed class ScriptRig
    {
        private readonly HeadlessHost _host = new(0.02);
        private readonly InputScriptLogWatch _watch = new();
        private double _now;

        public ScriptRig(string script)
        {
            // The hooks only record what the script asks for, so a quit or failure does not stop
            // the host and a test can go on stepping. The lists are filled by their initializers
            // before this constructor body runs, so their Add methods can be handed over here.
            var hooks = new InputScriptHooks
            {
                LogWatch = _watch,
                Screenshot = Pictures.Add,
                Fail = Failures.Add,
                Quit = () => Quits++,
            };
            Source = new InputScriptSource(new ScriptedInputSource(), InputScript.Parse(script), () => _now, hooks);
            Input = _host.Engine.AddSubsystem(new InputSystem(Source));
        }

        public InputScriptSource Source { get; }

        public InputSystem Input { get; }

        public List<string> Pictures { get; } = [];

        public List<string> Failures { get; } = [];

        public int Quits { get; private set; }

        /// <summary>
        /// Writes straight to the watch. The line is noticed in the next step, so a wait's time
        /// counts from that step and not from this call.
        /// </summary>
        public void Log(string line) => _watch.Write(new LogEntry(LogLevel.Information, line, DateTimeOffset.Now));

        /// <summary>
        /// Sets the clock before the frame runs, so that the source sees the new time in this very
        /// step. Tests pass times that do not go backwards.
        /// </summary>
        public void StepAt(double seconds)
        {
            _now = seconds;
            _host.Step();
        }
    }
}
