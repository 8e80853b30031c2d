using System.Globalization;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.SettingsWriter;

/// <summary>
/// Writes the same two settings over and over until it is killed, so a test can check that the
/// file survives a kill at any moment. Usage: --data-dir DIR [--count N].
/// Prints "start C" with the counter it found, then each counter value once both writes returned.
/// </summary>
public static class Program
{
    public const string CounterKey = "counter";
    public const string TextKey = "läuft ✓ 🚚";

    private static int Main(string[] args)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var store = SettingsStore.Open(DataPaths.FromArgs(args, new DataFolderNames("SettingsWriter", "SETTINGS_WRITER_DATA_DIR")), log);
        var counter = store.GetInt(CounterKey, -1);
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start {counter}"));
        for (var i = 0; i < Count(args); i++)
        {
            counter++;
            store.SetInt(CounterKey, counter);
            store.SetString(TextKey, TextFor(counter));
            Console.Out.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
        }

        return store.HasUnsavedChanges ? 1 : 0;
    }

    /// <summary>The text stored with a counter value; long enough that a write takes a while.</summary>
    public static string TextFor(int counter) =>
        string.Create(CultureInfo.InvariantCulture, $"Fahrt \"{counter}\" — ") + new string('ж', 4000);

    private static int Count(string[] args)
    {
        var at = Array.IndexOf(args, "--count");
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : int.MaxValue;
    }
}
