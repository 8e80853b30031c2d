using Net.Lobby;

namespace Net.Tests.Hostile;

public sealed class NameSkeletonTests
{
    [Theory]
    [InlineData("Race", "race", true)]
    [InlineData("Race", "Rаce", true)] // Cyrillic a
    [InlineData("Race", "Ｒａｃｅ", true)] // full-width
    [InlineData("Race", "RАСЕ", true)] // Cyrillic capitals
    [InlineData("Paco", "Расо", true)] // all Cyrillic
    [InlineData("Hill", "HiII", true)] // capital i for small L
    [InlineData("Strasse", "STRASSE", true)]
    [InlineData("Session0", "SESSION0", true)]
    [InlineData("Ice Race", "ice race", true)]
    [InlineData("Session0", "Sess1on0", true)] // digit one for i
    [InlineData("Session0", "Sessıon0", true)] // dotless i
    [InlineData("Session0", "Sessíon0", true)] // i with an accent
    [InlineData("Session0", "Session_0", true)]
    [InlineData("Session0", "Session O", true)] // capital o for zero, and a space
    [InlineData("Session0", "SESSİON0", true)] // capital i with a dot
    [InlineData("Hill", "H|ll", true)]
    [InlineData("Hill", "HΙLL", true)] // Greek capital iota
    [InlineData("Café", "CAFE", true)]
    [InlineData("Race", "Rice", false)]
    [InlineData("Session0", "Session1", false)]
    [InlineData("Session0", "Sessions0", false)]
    [InlineData("Гонка", "Гонки", false)]
    [InlineData("東京", "京都", false)]
    [InlineData("___", "---", false)] // nothing but signs: compared as they are
    public void Look_alike_names_share_a_skeleton(string a, string b, bool same)
    {
        Assert.Equal(same, NameSkeleton.Same(a, b));
    }

    /// <summary>
    /// Only Latin, Cyrillic and Greek count against each other: Japanese beside Latin passes, and
    /// full-width letters count as Latin. The whole name is judged, so separate words in two
    /// scripts still mix.
    /// </summary>
    [Theory]
    [InlineData("Race", false)]
    [InlineData("Гонка", false)]
    [InlineData("Αγώνας", false)]
    [InlineData("東京 Race", false)]
    [InlineData("Rаce", true)]
    [InlineData("Race Гонка", true)]
    [InlineData("Ｒａｃｅ", false)]
    public void Names_mixing_latin_cyrillic_or_greek_are_told(string name, bool mixes)
    {
        Assert.Equal(mixes, NameSkeleton.MixesScripts(name));
    }
}
