/*
 * Covers the stored form of a run: the codec that packs its commands into text, and the checks
 * RunRecording.Parse makes on a whole file. Refusals are FormatExceptions, and each case looks for
 * words of the message so that a run refused for another reason doesn't pass. The bad files all
 * start from one valid run with a single fault put in, so the rest of the run has to stay
 * consistent.
 */
using FlipHaul.Driving;
using FlipHaul.Runs;

namespace FlipHaul.Tests.Runs;

public sealed class RunRecordingTests
{
    private static readonly RunCommand Gas = new(RunDrive.Gas, RunFlip.None, false);
    private static readonly RunCommand BackFlip = new(RunDrive.Gas, RunFlip.Back, false);
    /// <summary>
    /// Sets every field away from its idle value, so a field lost in packing shows up.
    /// </summary>
    private static readonly RunCommand Everything = new(RunDrive.Brake, RunFlip.Front, true, AxisBack: true);

    [Fact]
    public void Commands_pack_in_runs_and_come_back_the_same()
    {
        List<RunCommand> commands = [.. Enumerable.Repeat(Gas, 3000), .. Enumerable.Repeat(BackFlip, 200), Everything, RunCommand.Idle];

        var text = RunCommandCodec.Encode(commands);

        Assert.Equal(commands, RunCommandCodec.Decode(text, RunRecording.MaxSteps));
        // 3202 commands can fit in so few characters only if a repeated command is stored once
        // with a count.
        Assert.True(text.Length < 32, $"{text.Length} characters for four runs of commands");
    }

    /// <summary>
    /// Each row is a text and the words its refusal must contain. The 201 in the last row is the
    /// command limit that the test passes to Decode.
    /// </summary>
    public static TheoryData<string, string> BadCommands => new()
    {
        { "not base64 at all!", "not base64" },
        { Convert.ToBase64String([0x40, 1]), "no command" },
        { Convert.ToBase64String([0x03, 1]), "no command" },
        { Convert.ToBase64String([0x0c, 1]), "no command" },
        { Convert.ToBase64String([0x01, 0x80]), "cut short" },
        { Convert.ToBase64String([0x01, 0xff, 0xff, 0xff, 0xff, 0x7f]), "more than" },
        { Convert.ToBase64String([0x01, 0x00]), "more than" },
        { Convert.ToBase64String([0x01, 0xc8, 0x01, 0x02, 0x02]), "more than 201" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void Commands_no_run_packs_to_are_refused_with_the_reason(string text, string reason)
    {
        var error = Assert.Throws<FormatException>(() => RunCommandCodec.Decode(text, 201));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Builds a new object on each call, so a fault never reaches another case. Three hashes fit
    /// 120 steps: one each at steps 0, 50 and 100.
    /// </summary>
    private static RunRecording Valid() => new()
    {
        stage = "stage-summer",
        content = new string('a', 64),
        version = "1.0.0",
        steps = 120,
        commands = RunCommandCodec.Encode([.. Enumerable.Repeat(Gas, 120)]),
        finished = true,
        finishSteps = 120,
        distance = 30f,
        hashes = ["0123456789abcdef", "0123456789abcdef", "0123456789abcdef"],
    };

    public static TheoryData<string, string> BadRuns => new()
    {
        { "format", "format" },
        { "steps past the commands", "says 121 steps" },
        { "finish past the end", "finish does not fit" },
        { "finish without a flag", "finish does not fit" },
        { "too many hashes", "state hashes" },
        { "a short hash", "state hashes" },
        { "no stage", "stage" },
        { "negative flips", "counts" },
        { "unknown field", "not readable" },
        { "too large", "larger than" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_kept_run_that_does_not_hold_together_is_refused(string fault, string reason)
    {
        var run = Valid();
        var json = run.ToJson();
        switch (fault)
        {
            case "format": run.format = 2; break;
            // The finish moves along with the length; otherwise the finish check could refuse the
            // run before the 121 steps are held against the 120 commands.
            case "steps past the commands": run.steps = 121; run.finishSteps = 121; break;
            case "finish past the end": run.finishSteps = 121; break;
            // The finish step stays at 120, so flag and step contradict each other.
            case "finish without a flag": run.finished = false; break;
            // A fourth hash would belong to step 150, past the end of the run.
            case "too many hashes": run.hashes.Add("0123456789abcdef"); break;
            case "a short hash": run.hashes[1] = "0123"; break;
            case "no stage": run.stage = string.Empty; break;
            case "negative flips": run.backFlips = -1; break;
        }

        // The last two faults exist only in the text, so they edit the JSON taken from the valid
        // run. The others changed the object and need it written again. Trailing spaces leave the
        // JSON valid, so only its size can be refused.
        json = fault switch
        {
            "unknown field" => json.Replace("\"truck\"", "\"lorry\"", StringComparison.Ordinal),
            "too large" => json + new string(' ', RunRecording.MaxFileBytes),
            _ => run.ToJson(),
        };

        var error = Assert.Throws<FormatException>(() => RunRecording.Parse(json));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_sound_run_reads_back_whole()
    {
        var run = RunRecording.Parse(Valid().ToJson());
        Assert.Equal((120, 3), (run.DecodeCommands().Count, run.hashes.Count));
        // 120 steps × 0.02 s = 2.4 s, with nothing taken off because the run drives from its first
        // step.
        Assert.Equal(2.4f, run.FinishSeconds!.Value, 4);
    }
}
