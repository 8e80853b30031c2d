/*
 * Exercises SettingsStore through its file: a test writes with one store, then reads with another
 * from a second fixture.Open(), so the value must have gone through the file and not just the
 * first store's memory. Each test builds its own StoreFixture, which brings a fresh folder and a
 * captured log, so tests share no stored state. Most of them rely on a setter having written the
 * file by the time it returns. The total size test switches to EndOfFrame instead and must call
 * Save before it reopens. Refused writes are judged by the captured warnings and by what is still
 * stored afterwards.
 */
using System.Text.Json;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class SettingsStoreTests
{
    /// <summary>
    /// Mixes characters that JSON must escape, control characters, several scripts, and emoji that
    /// take two UTF-16 units each.
    /// </summary>
    public static TheoryData<string> UnusualKeys => new()
    {
        "",
        "plain",
        "quote\" backslash\\ slash/",
        "line\nbreak\ttab\r\0nul\u001f",
        "Ключ 名前 مفتاح",
        "emoji 🚚🏁",
        "<script>&amp;</script>",
        "   ",
    };

    [Theory]
    [MemberData(nameof(UnusualKeys))]
    public void Every_type_survives_a_reopen_under_any_key(string key)
    {
        using var fixture = new StoreFixture();
        var store = fixture.Open();
        // The suffixes keep the three values under separate keys. A key holds one value of one
        // type, so without them the later setters would replace the earlier values.
        store.SetInt(key + "#int", int.MinValue);
        store.SetFloat(key + "#float", 0.1f);
        // The key is repeated inside the text so that the same characters are also tried as a
        // value.
        store.SetString(key + "#text", key + " → Ünïcødé 🚚 \"quoted\"");

        var reopened = fixture.Open();

        Assert.Equal(int.MinValue, reopened.GetInt(key + "#int"));
        Assert.Equal(0.1f, reopened.GetFloat(key + "#float"));
        Assert.Equal(key + " → Ünïcødé 🚚 \"quoted\"", reopened.GetString(key + "#text"));
        // Both stores log to the same capture, so this covers writing and reopening: no key was
        // refused and no write failed.
        Assert.Empty(fixture.Capture.Entries);
    }

    /// <summary>
    /// JSON has no number for NaN or the infinities, so these need a form of their own in the file,
    /// while 1f / 3f loses bits if too few digits are written.
    /// </summary>
    public static TheoryData<float> SpecialFloats => new()
    {
        float.MaxValue, float.MinValue, float.Epsilon, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1f / 3f,
    };

    [Theory]
    [MemberData(nameof(SpecialFloats))]
    public void Floats_come_back_bit_for_bit(float value)
    {
        using var fixture = new StoreFixture();
        fixture.Open().SetFloat("f", value);

        var back = fixture.Open().GetFloat("f");

        // Compares bits because float equality is too lenient here: -0f equals 0f, so a lost sign
        // would pass, yet their bits differ (int.MinValue against 0).
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// One key holds one value of one type. Getters of another type act as if the key were absent
    /// and do not convert, so the stored 7 never reads as 7f or "7".
    /// </summary>
    [Fact]
    public void A_value_keeps_its_type_and_other_getters_give_their_defaults()
    {
        using var fixture = new StoreFixture();
        var store = fixture.Open();
        store.SetInt("n", 7);

        Assert.Equal(7, store.GetInt("n"));
        Assert.Equal(0f, store.GetFloat("n"));
        Assert.Equal(2.5f, store.GetFloat("n", 2.5f));
        Assert.Equal("", store.GetString("n"));

        store.SetFloat("n", 1.5f);
        var reopened = fixture.Open();
        Assert.Equal(1.5f, reopened.GetFloat("n"));
        // The float replaced the int in the file too. The default of -1 tells an absent int apart
        // from both a leftover 7 and a plain 0.
        Assert.Equal(-1, reopened.GetInt("n", -1));
    }

    // The stored keys of the game and their defaults when absent.
    public static TheoryData<string, string, object> KeyTable => new()
    {
        { "SelectedCar", "int", 0 },
        { "SelectedStage", "int", 0 },
        { "SummerSC", "int", 0 },
        { "LegendSC", "int", 0 },
        { "finishCount", "int", 0 },
        { "MessageReaded", "int", 0 },
        { "C_KartId", "int", 0 },
        { "S_MaxUsers", "int", 4 },
        { "FirstRun", "text", "" },
        { "C_Username", "text", "" },
        { "C_LastLobbyName", "text", "" },
        { "MusicVolume", "float", 0f },
        { "SFXVolume", "float", 0f },
        { "Volume", "float", 0.75f },
        { "UIVol", "float", 0.75f },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Absent_keys_give_the_default_of_their_type(string key, string type, object expected)
    {
        using var fixture = new StoreFixture();
        var store = fixture.Open();
        // A value of another type under the same key must not leak into the read.
        if (type == "text")
        {
            store.SetInt(key, 99);
        }
        else
        {
            // The text is a readable number on purpose: a getter that parsed texts would return 99
            // instead of the default.
            store.SetString(key, "99");
        }

        // Rows whose default is zero call the getter without a default, which checks the getter's
        // own one; other rows pass theirs, so "S_MaxUsers" calls GetInt(key, 4). The string arm
        // leaves the arms without a common type, so each result is boxed as it is and an int is
        // not widened to float.
        object actual = type switch
        {
            "int" when expected is 0 => store.GetInt(key),
            "int" => store.GetInt(key, (int)expected),
            "float" when expected is 0f => store.GetFloat(key),
            "float" => store.GetFloat(key, (float)expected),
            _ => store.GetString(key),
        };

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Deleting_a_key_or_everything_lasts_across_a_reopen()
    {
        using var fixture = new StoreFixture();
        var store = fixture.Open();
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetFloat("c", 3f);

        store.DeleteKey("a");
        // Deleting a key that was never stored must pass quietly and leave the other keys alone.
        store.DeleteKey("never stored");
        Assert.False(store.HasKey("a"));
        // Checked before DeleteAll, so the file is shown to lose "a" alone while "b" stays.
        Assert.True(fixture.Open().HasKey("b"));
        Assert.False(fixture.Open().HasKey("a"));

        store.DeleteAll();
        var reopened = fixture.Open();
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal("none", reopened.GetString("b", "none"));
    }

    /// <summary>
    /// Both stores are open at once and use the same key, so state shared between stores, such as a
    /// static cache, would show up as one name overwriting the other.
    /// </summary>
    [Fact]
    public void Stores_on_two_data_folders_are_independent()
    {
        using var first = new StoreFixture();
        using var second = new StoreFixture();
        var a = first.Open();
        var b = second.Open();

        a.SetString("C_Username", "Ana");
        b.SetString("C_Username", "Bo");
        a.SetInt("only-in-a", 1);

        Assert.Equal("Ana", first.Open().GetString("C_Username"));
        Assert.Equal("Bo", second.Open().GetString("C_Username"));
        Assert.False(second.Open().HasKey("only-in-a"));
    }

    /// <summary>
    /// Pins the file layout that existing settings files depend on: a version number, then the
    /// sections "ints", "floats" and "texts". Renaming a section or changing the version fails here
    /// even if the store can still read its own output.
    /// </summary>
    [Fact]
    public void The_file_is_plain_json_with_one_section_per_type()
    {
        using var fixture = new StoreFixture();
        var store = fixture.Open();
        store.SetInt("SelectedCar", 2);
        store.SetFloat("Volume", 0.75f);
        store.SetString("C_Username", "Zoë");

        using var document = JsonDocument.Parse(File.ReadAllText(fixture.SettingsFile));
        var root = document.RootElement;

        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(2, root.GetProperty("ints").GetProperty("SelectedCar").GetInt32());
        Assert.Equal(0.75f, root.GetProperty("floats").GetProperty("Volume").GetSingle());
        Assert.Equal("Zoë", root.GetProperty("texts").GetProperty("C_Username").GetString());
        // A finished write must leave nothing else in the folder, such as a temporary file.
        Assert.Empty(fixture.FilesBesideSettings());
    }

    // Built here rather than passed as theory data: the test runner would repair a lone surrogate on the way.
    private static readonly Dictionary<string, (string Key, string Text)> RefusedWrites = new()
    {
        ["key too long"] = (new string('k', SettingsStore.MaxKeyLength + 1), "x"),
        ["text too long"] = ("k", new string('t', SettingsStore.MaxTextLength + 1)),
        ["lone surrogate in key"] = ("bad\uD800", "x"),
        ["lone surrogate in text"] = ("k", "bad\uDC00end"),
    };

    /// <summary>
    /// The runner passes just the case name, and the strings are looked up by it. The long cases
    /// exceed their limit by one character, which pairs with the test that stores a key and a text
    /// of exactly the limit. A lone surrogate is half of a UTF-16 pair and has no valid UTF-8 form.
    /// </summary>
    [Theory]
    [InlineData("key too long")]
    [InlineData("text too long")]
    [InlineData("lone surrogate in key")]
    [InlineData("lone surrogate in text")]
    public void Unstorable_keys_and_texts_are_refused_with_a_warning_and_change_nothing(string why)
    {
        var (key, text) = RefusedWrites[why];
        using var fixture = new StoreFixture();
        var store = fixture.Open();
        store.SetString("other", "before");

        store.SetString(key, text);

        Assert.True(fixture.Capture.Messages(LogLevel.Warning).Any(m => m.Contains("was not stored", StringComparison.Ordinal)), why);
        Assert.False(store.HasKey(key), why);
        // Reads from the file, so the refused write is shown not to have damaged what was saved
        // before it.
        Assert.Equal("before", fixture.Open().GetString("other"));
        // The refusal must not have poisoned later writes.
        store.SetInt("after", 1);
        Assert.Equal(1, fixture.Open().GetInt("after"));
    }

    [Fact]
    public void Keys_and_texts_at_the_limits_are_stored()
    {
        using var fixture = new StoreFixture();
        var key = new string('k', SettingsStore.MaxKeyLength);
        // This letter takes two bytes in UTF-8, so the test also fixes that the limit counts
        // characters: counted in bytes, this text would be twice too long.
        var text = new string('ж', SettingsStore.MaxTextLength);

        fixture.Open().SetString(key, text);

        Assert.Equal(text, fixture.Open().GetString(key));
        Assert.Empty(fixture.Capture.Entries);
    }

    [Fact]
    public void Null_keys_and_texts_are_refused_without_throwing()
    {
        using var fixture = new StoreFixture();
        var store = fixture.Open();

        store.SetInt(null!, 1);
        store.SetString("k", null!);

        Assert.Equal(5, store.GetInt(null!, 5));
        Assert.False(store.HasKey(null!));
        store.DeleteKey(null!);
        Assert.False(store.HasKey("k"));
        // The two warnings come from the two setters. Reading, looking up or deleting a null key
        // logs no warning, and GetInt hands back the default it was given.
        Assert.Equal(2, fixture.Capture.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void The_store_refuses_to_grow_past_its_total_size()
    {
        using var fixture = new StoreFixture();
        var store = fixture.Open();
        store.WriteMode = SettingsWriteMode.EndOfFrame; // one write at the end keeps the test fast
        var text = new string('t', SettingsStore.MaxTextLength);
        // Counts entries that surely fit by allowing 100 characters beside each text. The key "key
        // 00000" uses 9 of them, which leaves 91 for the JSON around it.
        var fits = SettingsStore.MaxTotalCharacters / (text.Length + 100);
        for (var i = 0; i < fits + 5; i++)
        {
            store.SetString($"key {i:D5}", text);
        }

        // Refused entries do not make the save fail: what was accepted is still written.
        Assert.True(store.Save());
        Assert.True(fixture.Capture.Contains(LogLevel.Warning, "more than 4000000 characters"));
        var reopened = fixture.Open();
        // Index fits - 1 is the last entry sure to fit, and fits + 4 is the last one tried. The
        // entries between them are left unchecked because the exact cut depends on the real
        // overhead per entry.
        Assert.True(reopened.HasKey($"key {fits - 1:D5}"));
        Assert.False(reopened.HasKey($"key {fits + 4:D5}"));
        // Replacing a stored value with a smaller one is still allowed at the limit.
        store.SetString("key 00000", "short");
        Assert.True(store.Save());
        Assert.Equal("short", fixture.Open().GetString("key 00000"));
    }
}
