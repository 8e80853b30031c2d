/*
 * Checks what SettingsStore does when the settings file it opens is damaged, oversized, unreadable
 * or of another version. Each test writes a file through a StoreFixture, opens a store on it, then
 * looks at three things: the values the store returns, the copies left beside the settings file,
 * and the warnings in the captured log. Unusable files leave the store on defaults, partly
 * readable ones lose just the bad entries, and files of another version are converted without a
 * warning. Several tests open the folder a second time to show that the first opening left a good
 * file behind.
 */
using System.Text;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class SettingsCorruptionTests
{
    /// <summary>
    /// A file the store accepts in full. Tests damage it, prefix it or pad it, so a failure to load
    /// can be put down to that one change.
    /// </summary>
    private const string ValidFile = """
        {
          "version": 1,
          "ints": { "SelectedCar": 2 },
          "floats": { "Volume": 0.5 },
          "texts": { "C_Username": "Ana" }
        }
        """;

    /// <summary>
    /// In none of these does parsing yield a complete JSON object at the top level, so there is no
    /// entry to rescue. Cutting ValidFile at half its length leaves its outer brace unclosed.
    /// </summary>
    public static TheoryData<string, string> UnusableContents => new()
    {
        { "empty", "" },
        { "bad JSON", "{ \"version\": 1, \"ints\": { \"SelectedCar\": 2 " },
        { "truncated", ValidFile[..(ValidFile.Length / 2)] },
        { "not JSON at all", "SelectedCar=2" },
        { "top level is an array", "[1, 2, 3]" },
    };

    /// <summary>A file with good values beside one that cannot be read; the key named is the bad one, null when it may stay.</summary>
    public static TheoryData<string, string, string?> PartlyReadableContents => new()
    {
        { "a fraction among the ints", Beside(ints: "\"SelectedCar\": 2.5"), "SelectedCar" },
        { "an int out of range", Beside(ints: "\"SelectedCar\": 4294967296"), "SelectedCar" },
        { "a number among the texts", Beside(texts: "\"k\": 5"), "k" },
        { "a text among the floats", Beside(floats: "\"k\": \"loud\""), "k" },
        { "null value", Beside(texts: "\"k\": null"), "k" },
        { "an array among the floats", Beside(floats: "\"k\": [1]"), "k" },
        { "one key twice in a section", Beside(ints: "\"k\": 1, \"k\": 2"), null },
        { "one key in two sections", Beside(ints: "\"k\": 1", texts: "\"k\": \"x\""), null },
        { "a lone surrogate in a text", Beside(texts: "\"k\": \"\\uD800\""), "k" },
        { "a lone surrogate in a key", Beside(ints: "\"\\uD800\": 1"), null },
        { "a text longer than a save allows", Beside(texts: $"\"k\": \"{new string('t', SettingsStore.MaxTextLength + 1)}\""), "k" },
        { "a key longer than a save allows", Beside(ints: $"\"{new string('k', SettingsStore.MaxKeyLength + 1)}\": 1"), null },
        { "a section that is an array", """{ "version": 1, "ints": { "SelectedStage": 3 }, "floats": [1], "texts": { "C_Username": "Ana" } }""", null },
    };

    /// <summary>Files of another version: every value in them is carried over.</summary>
    public static TheoryData<string, string, string> OtherVersions => new()
    {
        { "no version", """{ "ints": { "SelectedStage": 3 }, "texts": { "C_Username": "Ana" } }""", "version-none" },
        { "an older version", """{ "version": 0, "ints": { "SelectedStage": 3 }, "texts": { "C_Username": "Ana" } }""", "version-0" },
        { "a newer version", """{ "version": 2, "ints": { "SelectedStage": 3 }, "texts": { "C_Username": "Ana" }, "lists": { "x": [1] } }""", "version-2" },
        { "a version as text", """{ "version": "1.5/../x", "ints": { "SelectedStage": 3 }, "texts": { "C_Username": "Ana" } }""", "version-1_5____x" },
    };

    /// <summary>
    /// The original bytes must survive under another name, because a store that starts on defaults
    /// would otherwise overwrite what the user could still repair by hand.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableContents))]
    public void An_unusable_file_is_kept_aside_logged_and_the_store_starts_on_defaults(string why, string content)
    {
        using var fixture = new StoreFixture();
        File.WriteAllText(fixture.SettingsFile, content);

        var store = fixture.Open();

        Assert.False(store.HasKey("SelectedCar"), why);
        Assert.False(store.HasKey("C_Username"), why);
        Assert.False(store.HasKey("k"), why);
        // The fallback 0.75 differs from the 0.5 in ValidFile, so this shows that nothing of the
        // truncated file was taken over.
        Assert.Equal(0.75f, store.GetFloat("Volume", 0.75f));
        var backup = Assert.Single(fixture.FilesBesideSettings());
        // The name is the settings file's own name plus ".corrupt-", eight digits, a hyphen and
        // six digits, with nothing after them.
        Assert.Matches(@"^settings\.json\.corrupt-\d{8}-\d{6}$", backup);
        Assert.Equal(content, File.ReadAllText(Path.Combine(fixture.Folder, backup)));
        var warning = Assert.Single(fixture.Capture.Messages(LogLevel.Warning));
        // The warning has to name both the settings file and the copy, so that a user can find the
        // old content from the log alone.
        Assert.Contains(fixture.SettingsFile, warning, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(fixture.Folder, backup), warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds SelectedStage 3 and C_Username "Ana" beside the damage, and both must come
    /// through. The bad key must be absent, not present with a converted value: 2.5 does not become
    /// 2, and 4294967296, which is 2 to the power 32, does not wrap to 0. Where badKey is null, as
    /// for a key given twice, the test leaves open what becomes of that key.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyReadableContents))]
    public void An_entry_that_cannot_be_read_is_left_out_and_every_other_setting_kept(string why, string content, string? badKey)
    {
        using var fixture = new StoreFixture();
        File.WriteAllText(fixture.SettingsFile, content);

        var store = fixture.Open();

        Assert.Equal(3, store.GetInt("SelectedStage"));
        Assert.Equal("Ana", store.GetString("C_Username"));
        if (badKey is not null)
        {
            Assert.False(store.HasKey(badKey), why);
        }

        var copy = Assert.Single(fixture.FilesBesideSettings());
        Assert.Matches(@"^settings\.json\.corrupt-\d{8}-\d{6}$", copy);
        Assert.Equal(content, File.ReadAllText(Path.Combine(fixture.Folder, copy)));
        Assert.Contains("other", Assert.Single(fixture.Capture.Messages(LogLevel.Warning)), StringComparison.Ordinal);
        // The first opening must have written a cleaned file: the second one finds the same values
        // and adds no further copy, so the count stays at one.
        var reopened = fixture.Open();
        Assert.Equal((3, "Ana"), (reopened.GetInt("SelectedStage"), reopened.GetString("C_Username")));
        Assert.Single(fixture.FilesBesideSettings());
    }

    /// <summary>
    /// The version found in the file becomes part of the copy's name, with characters unfit for a
    /// file name replaced. "1.5/../x" turns into "1_5____x": the dot gives one underscore, and the
    /// four characters "/../" give four, so the text cannot lead out of the folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherVersions))]
    public void A_file_of_another_version_is_carried_over_and_the_old_file_kept(string why, string content, string copyKind)
    {
        using var fixture = new StoreFixture();
        File.WriteAllText(fixture.SettingsFile, content);

        var store = fixture.Open();

        Assert.Equal(3, store.GetInt("SelectedStage"));
        Assert.Equal("Ana", store.GetString("C_Username"));
        var copy = Assert.Single(fixture.FilesBesideSettings());
        // Doubled braces stand for single ones in an interpolated string, so the pattern reads
        // \d{8}-\d{6}. copyKind goes in unescaped, which works because the rows use just letters,
        // digits, hyphens and underscores.
        Assert.Matches($@"^settings\.json\.{copyKind}-\d{{8}}-\d{{6}}$", copy);
        Assert.Equal(content, File.ReadAllText(Path.Combine(fixture.Folder, copy)));
        // Another version is an expected case and not damage, so it must not be logged as a
        // warning.
        Assert.Empty(fixture.Capture.Messages(LogLevel.Warning));
        // The file is read directly here, before the next opening, to show that the first one
        // already rewrote it as version 1. Without that, each start would convert it again and
        // leave another copy.
        using var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(fixture.SettingsFile));
        Assert.Equal(1, written.RootElement.GetProperty("version").GetInt32());
        fixture.Open();
        Assert.True(fixture.FilesBesideSettings().Length == 1, why);
    }

    [Fact]
    public void After_a_corrupt_file_new_values_are_saved_and_a_second_backup_does_not_overwrite_the_first()
    {
        using var fixture = new StoreFixture();
        File.WriteAllText(fixture.SettingsFile, "first garbage");
        // The value is read back through a newly opened store, so it must have reached the file
        // and not just the memory of the store that set it.
        fixture.Open().SetInt("SelectedStage", 3);
        Assert.Equal(3, fixture.Open().GetInt("SelectedStage"));

        File.WriteAllText(fixture.SettingsFile, "second garbage");
        fixture.Open();

        // The contents are sorted and compared, not the names, so the test does not depend on how
        // the second backup's name is kept distinct from the first.
        var backups = fixture.FilesBesideSettings().Select(n => File.ReadAllText(Path.Combine(fixture.Folder, n))).Order().ToArray();
        Assert.Equal(["first garbage", "second garbage"], backups);
    }

    /// <summary>
    /// Loading applies the limit that saving has. If the oversized values were kept in memory, the
    /// file would still be too large at the next save, and even one small new setting could not be
    /// stored.
    /// </summary>
    [Fact]
    public void A_file_holding_more_than_a_save_allows_is_kept_aside_and_later_saves_succeed()
    {
        using var fixture = new StoreFixture();
        // Padding the number to eight digits makes each key unique and 11 characters long, so the
        // file's size grows evenly with the number of entries.
        var keys = string.Join(", ", Enumerable.Range(0, (SettingsStore.MaxTotalCharacters / 20) + 1).Select(i => $"\"key{i:D8}\": 1"));
        File.WriteAllText(fixture.SettingsFile, $"{{ \"version\": 1, \"ints\": {{ {keys} }} }}");

        var store = fixture.Open();

        Assert.False(store.HasKey("key00000000"));
        Assert.Single(fixture.FilesBesideSettings());
        Assert.True(fixture.Capture.Contains(LogLevel.Warning, "characters of settings"));
        store.SetInt("FirstRunSeen", 1);
        Assert.Equal(1, fixture.Open().GetInt("FirstRunSeen"));
    }

    [Fact]
    public void A_valid_file_that_starts_with_a_byte_order_mark_loads()
    {
        using var fixture = new StoreFixture();
        File.WriteAllText(fixture.SettingsFile, ValidFile, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Guards the test itself: without the mark, whose first byte in UTF-8 is 0xEF, the load
        // below would pass and prove nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(fixture.SettingsFile)[0]);

        var store = fixture.Open();

        Assert.Equal(2, store.GetInt("SelectedCar"));
        Assert.Equal("Ana", store.GetString("C_Username"));
        Assert.Empty(fixture.FilesBesideSettings());
    }

    /// <summary>
    /// Comments and trailing commas are outside strict JSON but must not count as damage. JSON has
    /// no number for NaN either, so the text "NaN" among the floats is read as that value, while
    /// other text there, such as "loud", is rejected.
    /// </summary>
    [Fact]
    public void A_hand_edited_file_with_comments_and_trailing_commas_still_loads()
    {
        using var fixture = new StoreFixture();
        File.WriteAllText(fixture.SettingsFile, """
            {
              // edited by hand
              "version": 1,
              "ints": { "SelectedCar": 2, },
              "floats": { "Volume": 0.5, "Odd": "NaN" },
            }
            """);

        var store = fixture.Open();

        Assert.Equal(2, store.GetInt("SelectedCar"));
        Assert.Equal(0.5f, store.GetFloat("Volume"));
        // NaN is not equal to itself, so it is tested with IsNaN and not by comparison.
        Assert.True(float.IsNaN(store.GetFloat("Odd")));
        Assert.Empty(fixture.FilesBesideSettings());
    }

    [Fact]
    public void A_file_far_larger_than_settings_is_kept_aside_without_being_read()
    {
        using var fixture = new StoreFixture();
        // The inner block closes the stream before the store opens the file. The file begins with
        // valid settings and is one byte over the limit, so its size is what must get it refused,
        // as the "bytes long" warning confirms.
        using (var stream = File.Create(fixture.SettingsFile))
        {
            stream.Write(Encoding.UTF8.GetBytes(ValidFile));
            stream.SetLength(SettingsStore.MaxFileBytes + 1);
        }

        var store = fixture.Open();

        Assert.False(store.HasKey("SelectedCar"));
        Assert.Single(fixture.FilesBesideSettings());
        Assert.True(fixture.Capture.Contains(LogLevel.Warning, "bytes long"));
    }

    [Fact]
    public void A_file_without_read_permission_is_kept_aside_when_it_cannot_be_read()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Unix permissions only
        }

        using var fixture = new StoreFixture();
        File.WriteAllText(fixture.SettingsFile, ValidFile);
        File.SetUnixFileMode(fixture.SettingsFile, UnixFileMode.None);
        // Measured before opening, since the store may move the file aside. The result picks which
        // of the two outcomes below is right for the account running the test.
        var readable = CanRead(fixture.SettingsFile); // an administrator reads it anyway

        var store = fixture.Open();

        if (readable)
        {
            Assert.Equal(2, store.GetInt("SelectedCar"));
            Assert.Empty(fixture.FilesBesideSettings());
        }
        else
        {
            Assert.False(store.HasKey("SelectedCar"));
            Assert.Single(fixture.FilesBesideSettings());
            Assert.True(fixture.Capture.Contains(LogLevel.Warning, "cannot be read"));
        }
    }

    /// <summary>
    /// Builds a version 1 file with one good value per section and the given entries after it.
    /// Because of the two dollar signs, double braces mark the inserted parts and single braces are
    /// plain JSON. Beside(ints: "\"k\": 1") gives "ints": { "SelectedStage": 3, "k": 1 }.
    /// </summary>
    private static string Beside(string ints = "", string floats = "", string texts = "") =>
        $$"""{ "version": 1, "ints": { "SelectedStage": 3{{Join(ints)}} }, "floats": { "Volume": 0.5{{Join(floats)}} }, "texts": { "C_Username": "Ana"{{Join(texts)}} } }""";

    /// <summary>
    /// The comma comes along only with an entry, so a section without extras gets no trailing comma
    /// that could blur what a row tests.
    /// </summary>
    private static string Join(string entries) => entries.Length == 0 ? string.Empty : ", " + entries;

    /// <summary>
    /// Catches just the refusal of access. Any other failure, such as a missing file, goes on to
    /// fail the test.
    /// </summary>
    private static bool CanRead(string path)
    {
        try
        {
            File.ReadAllBytes(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
