/*
 * Checks that SoundCache makes sounds once, reads them from disk afterwards and makes them again
 * when the file is damaged or belongs to other inputs. The Cache helper builds a new object over
 * the same folder each time, so each call acts like a separate run. Make is the generator handed
 * to the cache, and its counter tells whether a result was made or read. Log entries gathered by
 * ListSink separate damage, which warns, from a plain mismatch, which does not.
 */
using Engine.Logging;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Tests.Audio;

public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here. The folder itself is not created, which lets one test put a
    /// file in its place.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-sound-cache-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly List<LogEntry> _lines = [];
    /// <summary>
    /// Number of Make calls in this test; it stays the same when the cache answers from disk.
    /// </summary>
    private int _made;

    public SoundCacheTests() => _log.AddSink(new ListSink(_lines));

    /// <summary>
    /// Each row alters a valid file in one way. In the last, 4 + 4 + 32 + 8 = 48 bytes precede the
    /// payload hash, so index 53 lies inside it; this sum must follow the file's header layout.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "truncated", b => b[..^7] },
        { "one sample changed", b => Flip(b, b.Length - 3) },
        { "header garbage", b => Flip(b, 1) },
        { "length grown", b => [.. b, 0, 0] },
        { "payload hash changed", b => Flip(b, 4 + 4 + 32 + 8 + 5) },
    };

    [Fact]
    public void A_second_run_reads_the_sounds_instead_of_making_them()
    {
        var first = Cache().GetOrMake("effects", "p1", Make);
        var second = Cache().GetOrMake("effects", "p1", Make);

        Assert.Equal(1, _made);
        AssertSame(first, second);
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task A_file_written_in_the_background_is_read_once_written()
    {
        var cache = new SoundCache(_folder, _log, "build-1", writeInBackground: true);
        var first = cache.GetOrMake("effects", "p1", Make);
        // Without this wait the second cache could look before the file exists and call Make
        // again.
        await cache.WhenWritten();

        var second = Cache().GetOrMake("effects", "p1", Make);

        Assert.Equal(1, _made);
        AssertSame(first, second);
        Assert.Single(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// The first call makes the sounds, the second differs in parameters or generator and makes
    /// them again, and the third reads what the second stored: two makes in all. No warning may
    /// appear, since a mismatch is not damage.
    /// </summary>
    [Theory]
    [InlineData("p2", "build-1")]
    [InlineData("p1", "build-2")]
    public void Other_parameters_or_another_generator_make_the_sounds_again(string parameters, string generator)
    {
        Cache().GetOrMake("effects", "p1", Make);
        Cache(generator).GetOrMake("effects", parameters, Make);
        Cache(generator).GetOrMake("effects", parameters, Make);

        Assert.Equal(2, _made);
        Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_logged_made_again_and_replaced(string what, Func<byte[], byte[]> damage)
    {
        var made = Cache().GetOrMake("song", "p1", Make);
        var path = Cache().PathOf("song");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        var again = Cache().GetOrMake("song", "p1", Make);
        // The count goes to 1 for the first file and 2 after the damage. It must stay at 2 here,
        // which proves the damaged file was replaced on disk.
        var afterRepair = Cache().GetOrMake("song", "p1", Make);

        Assert.Equal(2, _made);
        AssertSame(made, again);
        AssertSame(made, afterRepair);
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Message.Contains("was damaged", StringComparison.Ordinal));
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void Writing_leaves_no_temporary_file_behind()
    {
        Cache().GetOrMake("a", "p", Make);
        Cache().GetOrMake("b", "p", Make);

        // The names are sorted because the file system promises no order.
        Assert.Equal(["a.sounds", "b.sounds"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gives_the_sounds_and_says_why()
    {
        // A file at the folder's path makes creating the folder fail, while the sounds must still
        // be returned.
        File.WriteAllText(_folder, "a file where the folder should be");

        var sounds = Cache().GetOrMake("effects", "p", Make);

        Assert.Equal(2, sounds.Count);
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Entry_names_cannot_leave_the_folder()
    {
        var path = Cache().PathOf("../../etc/passwd");
        // Both paths are made absolute first, so any parent steps left in the result are resolved
        // before the folders are compared.
        Assert.Equal(Path.GetFullPath(_folder), Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    public void Dispose()
    {
        // The path may be a file, a folder or nothing, depending on the test.
        if (File.Exists(_folder))
        {
            File.Delete(_folder);
        }
        else if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private SoundCache Cache(string generator = "build-1") => new(_folder, _log, generator);

    /// <summary>
    /// The two sounds differ in channels, looping and sample rate, so a field lost in the file
    /// shows up. The sample 1.2 lies beyond full scale, and even there the made and the reread
    /// values must agree.
    /// </summary>
    private IReadOnlyList<SynthesizedSound> Make()
    {
        _made++;
        return
        [
            new SynthesizedSound("tick", [0f, 0.5f, -1f, 1.2f]),
            new SynthesizedSound("loop", [0.25f, -0.25f, 0.75f, -0.75f], channels: 2, loop: true, sampleRate: 22050),
        ];
    }

    /// <summary>
    /// Compares samples exactly, without tolerance: a sound read from the cache must equal the one
    /// returned when it was made.
    /// </summary>
    private static void AssertSame(IReadOnlyList<SynthesizedSound> expected, IReadOnlyList<SynthesizedSound> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Name, actual[i].Name);
            Assert.Equal(expected[i].Channels, actual[i].Channels);
            Assert.Equal(expected[i].SampleRate, actual[i].SampleRate);
            Assert.Equal(expected[i].Loop, actual[i].Loop);
            Assert.Equal(expected[i].Pcm.ToArray(), actual[i].Pcm.ToArray());
        }
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private sealed class ListSink(List<LogEntry> lines) : ILogSink
    {
        public void Write(LogEntry entry)
        {
            // Entries may come from a background write as well as the test's thread, and List does
            // not support simultaneous adds.
            lock (lines)
            {
                lines.Add(entry);
            }
        }
    }
}
