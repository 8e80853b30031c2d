/*
 * Checks that a faulty input script is refused with a message naming its file and line, and that a
 * good one plays over another key source. The playback test holds time in a local variable that
 * the source reads through a callback, so each host step sees the keys at exactly one chosen time.
 */
using Engine.Hosting;
using Engine.Input;
using FlipHaul.Truck;

namespace FlipHaul.Tests.Truck;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("1 press", "line 1: expected 'SECONDS press|release|tap KEY'")]
    [InlineData("# drive\nsoon press Right", "line 2: 'soon' is not a time")]
    [InlineData("-1 press Right", "line 1: '-1' is not a time")]
    [InlineData("1 hold Right", "line 1: 'hold' is not press, release or tap")]
    [InlineData("1 press 7", "line 1: '7' is not a key name")]
    [InlineData("1 press Rigth", "line 1: 'Rigth' is not a key name")]
    public void Faulty_lines_are_refused_with_their_line_number(string text, string message)
    {
        var error = Assert.Throws<FormatException>(() => InputScript.Parse(text, "drive.txt"));

        Assert.Contains("drive.txt, " + message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Steps_play_at_their_time_over_the_real_keys()
    {
        // The release is listed before the press, so steps must play by time and not by line
        // order; the lower-case key name and the trailing comment must parse too.
        var script = InputScript.Parse("2 release right  # let go\n0 press Right\n1 tap Q\n");
        var devices = new ScriptedInputSource().Press(Key.Space);
        var now = 0.0;
        var host = new HeadlessHost(0.5);
        var input = host.Engine.AddSubsystem(new InputSystem(new InputScriptSource(devices, script, () => now)));
        var seen = new List<(bool Right, bool Q, bool Space)>();

        foreach (var t in new[] { 0.0, 0.5, 1.0, 1.5, 2.0 })
        {
            now = t;
            host.Step();
            seen.Add((input.GetKey(Key.Right), input.GetKey(Key.Q), input.GetKey(Key.Space)));
        }

        // Q is down only in the step at 1.0, the release shows in the step at 2.0 itself, and
        // Space from the wrapped source stays down throughout.
        Assert.Equal([(true, false, true), (true, false, true), (true, true, true), (true, false, true), (false, false, true)], seen);
    }
}
