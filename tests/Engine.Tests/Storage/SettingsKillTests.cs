/*
 * Tests that saving settings is atomic under a sudden kill, using a real second process. Each
 * round starts the writer on the same folder, waits for a random number of reported writes, kills
 * it, and compares the file with the last value reported. WriterRun wraps the process: its output
 * handlers run on other threads and share the reported values, the start value and the errors with
 * the test under one lock. The counter found in one round is the start value the next writer must
 * report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Storage;
using Writer = Engine.Tests.SettingsWriter.Program;

namespace Engine.Tests.Storage;

/// <summary>
/// A child process writes the same settings in a tight loop and is killed at random moments;
/// whatever moment the kill hits, the file must hold the last finished write or the one in flight.
/// </summary>
public class SettingsKillTests
{
    private const int Kills = 8;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void Settings_survive_a_writer_killed_in_the_middle_of_its_writes()
    {
        using var folder = new TempFolder();
        var settingsFile = new DataPaths(folder.Path).SettingsFile;
        // The seed goes into the failure messages so the same waits can be drawn again, though the
        // exact moment of a kill still varies.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        // In the first round the folder has no settings yet, and the writer is expected to report
        // -1 as its start.
        var expectedStart = -1;

        for (var round = 0; round < Kills; round++)
        {
            var run = WriterRun.Start(folder.Path);
            var context = $"round {round}, seed {seed}";
            // Asks for 1 to 400 writes. At least one is needed, because KillAndCollect has to
            // return a reported value.
            Assert.True(run.WaitForWrites(1 + random.Next(400), Patience), $"{context}: the writer made no progress. {run.Errors}");
            // A further 0 to 14 ms moves the kill away from the moment a line was reported, so it
            // can hit different steps of a write.
            Thread.Sleep(random.Next(15));
            var lastReported = run.KillAndCollect();

            // Read after the output is drained; it stays null if the start line never came, which
            // also fails here.
            Assert.Equal(expectedStart, run.StartedFrom);
            var (counter, text) = ReadSettings(settingsFile, context);
            // Both writes of the last reported value were done; the next value's writes may have landed too.
            Assert.InRange(counter, lastReported, lastReported + 1);
            // The counter is written before the text. With 7 reported last, the file may hold
            // counter 7 with text 7, 8 with text 7, or 8 with text 8.
            Assert.True(text == Writer.TextFor(counter) || (counter == lastReported + 1 && text == Writer.TextFor(lastReported)), $"{context}: the text does not belong to counter {counter}.");
            // A backup would mean that a writer found a damaged file at start and began again from
            // defaults.
            Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.Contains(".corrupt-", StringComparison.Ordinal));
            expectedStart = counter;
        }
    }

    private static (int Counter, string Text) ReadSettings(string file, string context)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(file));
        }
        catch (JsonException ex)
        {
            Assert.Fail($"{context}: the settings file does not parse: {ex.Message}");
            // Assert.Fail has already thrown, but the compiler needs this to accept that document
            // is assigned below.
            throw;
        }

        using var owned = document;
        var root = document.RootElement;
        Assert.True(root.GetProperty("ints").TryGetProperty(Writer.CounterKey, out var counter), $"{context}: the counter is missing.");
        Assert.True(root.GetProperty("texts").TryGetProperty(Writer.TextKey, out var text), $"{context}: the text is missing.");
        // Both values are taken out before the document is disposed, since its elements cannot be
        // read after that.
        return (counter.GetInt32(), text.GetString()!);
    }

    /// <summary>One run of the writer program, with the counter values it reported.</summary>
    private sealed class WriterRun
    {
        private readonly Process _process;
        private readonly List<int> _reported = [];
        /// <summary>
        /// Guards the reported values, the wanted count, the start value and the error text while
        /// the output handlers run.
        /// </summary>
        private readonly Lock _gate = new();
        private readonly ManualResetEventSlim _progress = new();
        private readonly System.Text.StringBuilder _errors = new();
        /// <summary>
        /// Starts at the highest int so that lines arriving before WaitForWrites do not signal
        /// progress.
        /// </summary>
        private int _wanted = int.MaxValue;

        private WriterRun(Process process) => _process = process;

        public int? StartedFrom { get; private set; }

        public string Errors
        {
            get
            {
                lock (_gate)
                {
                    return _errors.ToString();
                }
            }
        }

        public static WriterRun Start(string dataFolder)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Engine.Tests.SettingsWriter.dll"));
            info.ArgumentList.Add(DataPaths.DataDirOption);
            info.ArgumentList.Add(dataFolder);
            var run = new WriterRun(new Process { StartInfo = info });
            // Handlers are attached before the start so no line is missed, and reading can begin
            // only once the process runs. The error stream is read as well, because a full pipe
            // would block the writer.
            run._process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
            run._process.ErrorDataReceived += (_, e) => run.OnError(e.Data);
            run._process.Start();
            run._process.BeginOutputReadLine();
            run._process.BeginErrorReadLine();
            return run;
        }

        public bool WaitForWrites(int count, TimeSpan timeout)
        {
            // Setting the goal and checking the count under one lock leaves no gap in which the
            // deciding line could arrive unnoticed. The wait itself is outside, as OnLine needs
            // the lock to signal.
            lock (_gate)
            {
                _wanted = count;
                if (_reported.Count >= count)
                {
                    return true;
                }
            }

            return _progress.Wait(timeout);
        }

        /// <summary>Kills the writer and returns the last value it reported as fully written.</summary>
        public int KillAndCollect()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(); // also drains what the writer printed before it died
            _process.Dispose();
            // Comes after the drain, because OnLine may still call Set for late lines.
            _progress.Dispose();
            lock (_gate)
            {
                Assert.NotEmpty(_reported);
                return _reported[^1];
            }
        }

        private void OnLine(string? line)
        {
            // A null line marks the end of the stream and carries no value.
            if (line is null)
            {
                return;
            }

            lock (_gate)
            {
                if (line.StartsWith("start ", StringComparison.Ordinal))
                {
                    StartedFrom = int.Parse(line[6..], CultureInfo.InvariantCulture);
                    return;
                }

                // A line cut short by the kill has no newline yet and never arrives here.
                _reported.Add(int.Parse(line, CultureInfo.InvariantCulture));
                if (_reported.Count >= _wanted)
                {
                    _progress.Set();
                }
            }
        }

        private void OnError(string? line)
        {
            if (line is not null)
            {
                lock (_gate)
                {
                    _errors.AppendLine(line);
                }
            }
        }

        /// <summary>
        /// Finds a dotnet program able to run the writer's dll: first DOTNET_HOST_PATH if that file
        /// exists, then the current process if it is dotnet itself, and last the bare name, left to
        /// the system's search path. A test run from its own executable takes the last route when
        /// the variable is unset.
        /// </summary>
        private static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
            {
                return host;
            }

            var current = Environment.ProcessPath;
            return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
        }
    }
}
