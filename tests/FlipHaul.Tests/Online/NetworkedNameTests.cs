using System.Text;
using FlipHaul.Online.Preferences;

namespace FlipHaul.Tests.Online;

public sealed class NetworkedNameTests
{
    public static TheoryData<string, string> Fits => new()
    {
        { "Ann", "Ann" },
        { new string('a', 32), new string('a', 32) },
        { new string('a', 40), new string('a', 32) },
        // An emoji outside the basic plane is one character word, so the 32nd element still fits.
        { new string('a', 31) + "\U0001F600" + "b", new string('a', 31) + "\U0001F600" },
        { new string('a', 40) + "\U0001F600", new string('a', 32) },
        // Accented letters of two code points each: 16 whole ones fill the 32 words.
        { string.Concat(Enumerable.Repeat("e\u0301", 20)), string.Concat(Enumerable.Repeat("e\u0301", 16)) },
        // A family emoji of seven code points is left out whole rather than cut.
        { new string('a', 28) + "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466", new string('a', 28) },
        { string.Empty, string.Empty },
        // Control characters, direction overrides and lone surrogates are removed before the cut.
        { "A\u0007n\tn\r\n", "Ann" },
        { "\u202Eevil\u2066", "evil" },
        { "\u0000\u001B\u007F\u0085", string.Empty },
        { "Bo\uD800b", "Bob" },
        { new string('\u0001', 10) + new string('a', 32), new string('a', 32) },
    };

    public static TheoryData<string?, string> SessionNames => new()
    {
        { "Room", "Room" },
        { new string('r', 40), new string('r', 32) },
        // The lobby counts UTF-16 units: an emoji that would end at unit 33 is left out whole.
        { new string('r', 31) + "\U0001F600", new string('r', 31) },
        { string.Concat(Enumerable.Repeat("e\u0301", 20)), string.Concat(Enumerable.Repeat("e\u0301", 16)) },
        { "  Dunes\u0007 at night  ", "Dunes at night" },
        { new string('r', 31) + " tail", new string('r', 31) },
        { null, string.Empty },
    };

    [Theory]
    [MemberData(nameof(SessionNames))]
    public void Session_names_are_cleaned_and_cut_between_text_elements_to_32_units_without_end_spaces(string? name, string expected) =>
        Assert.Equal(expected, NetworkedName.FitSessionName(name));

    [Theory]
    [MemberData(nameof(Fits))]
    public void Names_are_cut_between_text_elements_to_fit_32_words(string name, string expected)
    {
        var fitted = NetworkedName.Fit(name);
        Assert.Equal(expected, fitted);
        Assert.True(fitted.EnumerateRunes().Count() <= NetworkedName.Capacity);
        Assert.Equal(fitted, RoundTrip(name));
    }

    [Fact]
    public void Bad_words_read_as_replacement_characters_and_a_bad_length_is_clamped()
    {
        var words = new int[NetworkedName.Words];
        words[0] = 500;
        words[1] = 'A';
        words[2] = 0xD800;
        words[3] = -7;
        var text = NetworkedName.Read(i => words[i]);
        Assert.Equal(32, text.EnumerateRunes().Count());
        Assert.StartsWith("A\uFFFD\uFFFD", text, StringComparison.Ordinal);
        Assert.Equal(string.Empty, NetworkedName.Read(i => i == 0 ? -3 : 'x'));
    }

    private static string RoundTrip(string name)
    {
        var words = new int[NetworkedName.Words];
        NetworkedName.Write(name, (i, w) => words[i] = w);
        return NetworkedName.Read(i => words[i]);
    }
}
