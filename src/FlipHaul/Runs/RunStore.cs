using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Core;

namespace FlipHaul.Runs;

/// <summary>
/// The kept runs in the data folder: "runs/STAGE/run-STAMP.json" for each run (the newest
/// <see cref="KeptPerStage"/> of a stage), and "runs/STAGE/best.json", the fastest finish (or, for a
/// stage scored by distance, the farthest run). Files are written to a temporary name and renamed; a
/// file that cannot be read is logged and passed over.
/// </summary>
public sealed partial class RunStore : EngineSubsystem
{
    public const string FolderName = "runs";
    public const string BestFile = "best.json";
    public const int KeptPerStage = 30;

    public RunStore(string dataFolder) => Root = Path.Combine(Path.GetFullPath(dataFolder), FolderName);

    public string Root { get; }

    /// <summary>The engine's run store; null where the game has no data folder (some tests).</summary>
    public static RunStore? Of(GameEngine engine) => engine.GetSubsystem<RunStore>();

    /// <summary>Raised after a new best run was kept, with the run.</summary>
    public event Action<RunRecording>? BestKept;

    /// <summary>Stage names are scene names: lower-case letters, digits and dashes.</summary>
    public static bool IsStageName(string stage) => StageName().IsMatch(stage);

    /// <summary>Keeps a run; a better one than the stage's best becomes the best. True when it did.</summary>
    public bool Keep(RunRecording run, Func<RunRecording, RunRecording?, bool> better)
    {
        var key = run.StoreKey;
        if (!IsStageName(key))
        {
            Log?.Warning($"A run of the stage '{run.stage}' is not kept: not a stage name.");
            return false;
        }

        var folder = Path.Combine(Root, key);
        try
        {
            Directory.CreateDirectory(folder);
            Write(FreshRunPath(folder), run.ToJson());
            Prune(folder);
            var best = Best(key);
            if (!better(run, best))
            {
                return false;
            }

            Write(Path.Combine(folder, BestFile), run.ToJson());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log?.Error($"The run on '{run.stage}' could not be kept ({ex.Message}).");
            return false;
        }

        BestKept?.Invoke(run);
        return true;
    }

    /// <summary>The stage's best run; null when there is none or it cannot be read.</summary>
    public RunRecording? Best(string stage) => IsStageName(stage) ? Read(Path.Combine(Root, stage, BestFile)) : null;

    /// <summary>The stage's kept runs, newest first (the best among them).</summary>
    public IReadOnlyList<string> RunFiles(string stage)
    {
        var folder = Path.Combine(Root, stage);
        if (!IsStageName(stage) || !Directory.Exists(folder))
        {
            return [];
        }

        return [.. Directory.GetFiles(folder, "run-*.json").Order(StringComparer.Ordinal).Reverse()];
    }

    /// <summary>A kept run's file read and checked; null (with the reason logged) when it cannot be used.</summary>
    public RunRecording? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }

            if (info.Length > RunRecording.MaxFileBytes)
            {
                throw new FormatException($"the file is larger than {RunRecording.MaxFileBytes} bytes");
            }

            return RunRecording.Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Log?.Warning($"The kept run '{path}' is passed over: {ex.Message}.");
            return null;
        }
    }

    private global::Engine.Logging.Log? Log => (Engine as GameEngine)?.Log;

    private static void Write(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>"run-STAMP.json", or "run-STAMP-N.json" when a run was kept in the same millisecond.</summary>
    private static string FreshRunPath(string folder)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"run-{stamp}.json");
        for (var n = 1; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"run-{stamp}-{n:000}.json");
        }

        return path;
    }

    private static void Prune(string folder)
    {
        foreach (var old in Directory.GetFiles(folder, "run-*.json").Order(StringComparer.Ordinal).Reverse().Skip(KeptPerStage))
        {
            File.Delete(old);
        }
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,39}$")]
    private static partial Regex StageName();
}
