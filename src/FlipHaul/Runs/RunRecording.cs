using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// A kept run: which stage (by scene name and a hash of its records), which truck, the game's
/// version, the seed its random drops came from, every physics step's command, and what it came to
/// (finish step, flips, wrecks, distance, the truck's state hash every 50th step). Replaying the
/// commands on the same stage content gives the same run.
/// </summary>
public sealed class RunRecording
{
    public const int Format = 1;

    /// <summary>The longest run kept: 15 minutes of 0.02 s steps.</summary>
    public const int MaxSteps = 45_000;

    /// <summary>No kept run's file is larger than this; a larger one is refused unread.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public int format = Format;
    public string stage = string.Empty;
    public string content = string.Empty;
    public int truck;
    public string version = string.Empty;
    public int seed;

    /// <summary>The UTC date ("2027-01-05") of a daily run, whose ground it seeds; null for a stage run.</summary>
    public string? day;

    public string recordedAt = string.Empty;
    public int steps;
    public string commands = string.Empty;
    public bool finished;
    public int? finishSteps;
    public int backFlips;
    public int frontFlips;
    public int wrecks;

    /// <summary>How far the truck got along x from its start, in world units.</summary>
    public float distance;

    /// <summary>The truck's state hash before every 50th step, as 16 hex digits each.</summary>
    public List<string> hashes = [];

    /// <summary>The finish time in seconds of 0.02 s steps; null for a run that did not finish.</summary>
    [JsonIgnore]
    public float? FinishSeconds => FinishTimedSteps * 0.02f;

    /// <summary>
    /// The finish time in steps, counted from the first step that drove or tipped the truck (as the
    /// HUD's clock counts); null for a run that did not finish.
    /// </summary>
    [JsonIgnore]
    public int? FinishTimedSteps => finished && finishSteps is { } s ? Math.Max(0, s - FirstDriveStep) : null;

    /// <summary>The first step whose command drove or tipped the truck (the run's length when none did).</summary>
    [JsonIgnore]
    public int FirstDriveStep => _firstDriveStep ??= FindFirstDriveStep();

    private int? _firstDriveStep;

    private int FindFirstDriveStep()
    {
        var list = RunCommandCodec.Decode(commands, MaxSteps);
        var index = list.FindIndex(c => c.StartsClock);
        return index < 0 ? list.Count : index;
    }

    public List<RunCommand> DecodeCommands()
    {
        var list = RunCommandCodec.Decode(commands, MaxSteps);
        if (list.Count != steps)
        {
            throw new FormatException($"the run says {steps} steps and holds {list.Count}");
        }

        return list;
    }

    /// <summary>The first <paramref name="count"/> commands of the run.</summary>
    public List<RunCommand> DecodeCommandsUpTo(int count) => RunCommandCodec.Decode(commands, MaxSteps).Take(count).ToList();

    /// <summary>Where the run store keeps the run: its stage, or for a daily run its day's own folder.</summary>
    [JsonIgnore]
    public string StoreKey => day is null ? stage : DailyRun.StoreKey(day);

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>A run from its JSON text, checked whole; throws <see cref="FormatException"/> with the reason.</summary>
    public static RunRecording Parse(string text)
    {
        if (text.Length > MaxFileBytes)
        {
            throw new FormatException($"the run is larger than {MaxFileBytes} bytes");
        }

        RunRecording run;
        try
        {
            run = JsonSerializer.Deserialize<RunRecording>(text, Json) ?? throw new FormatException("the run is null");
        }
        catch (JsonException ex)
        {
            throw new FormatException("the run is not readable: " + ex.Message);
        }

        run.Check();
        return run;
    }

    public static string Hex(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    private void Check()
    {
        if (format != Format)
        {
            throw new FormatException($"the run is of format {format}, not {Format}");
        }

        if (steps < 0 || steps > MaxSteps)
        {
            throw new FormatException($"the run's {steps} steps are outside 0 to {MaxSteps}");
        }

        if (finished != finishSteps.HasValue || finishSteps is < 1 || finishSteps > steps)
        {
            throw new FormatException("the run's finish does not fit its steps");
        }

        if (hashes.Count > steps / RunTrace.HashEvery + 1 || hashes.Exists(h => h.Length != 16 || !ulong.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _)))
        {
            throw new FormatException("the run's state hashes are not 16 hex digits each, one per 50 steps");
        }

        if (string.IsNullOrEmpty(stage) || stage.Length > 64 || content.Length > 128 || version.Length > 64 || recordedAt.Length > 64)
        {
            throw new FormatException("the run's stage, content, version or time is missing or too long");
        }

        if (day is not null && !DailyRun.TryParseDay(day, out _))
        {
            throw new FormatException("the run's day is not a date like 2027-01-05");
        }

        if (truck < 0 || backFlips < 0 || frontFlips < 0 || wrecks < 0 || !float.IsFinite(distance))
        {
            throw new FormatException("the run's truck or counts are out of range");
        }

        _ = DecodeCommands();
    }
}
