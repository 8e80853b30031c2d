/*
 * Checks the two questions NameSkeleton answers about session names: whether two names look alike,
 * and whether one name mixes scripts.
 */
using Net.Lobby;

namespace Net.Tests.Hostile;

public sealed class NameSkeletonTests
{
    /// <summary>
    /// The pairs marked false differ in a letter that looks different, so likeness must not spread
    /// to merely similar words.
    /// </summary>
    [Theory]
    [InlineData("Race", "race", true)]
    [InlineData("Race", "Rаce", true)] // Cyrillic a
    [InlineData("Race", "Ｒａｃｅ", true)] // full-width
    [InlineData("Race", "RАСЕ", true)] // Cyrillic capitals
    [InlineData("Paco", "Расо", true)] // all Cyrillic
    [InlineData("Hill", "HiII", true)] // capital i for small L
    [InlineData("Strasse", "STRASSE", true)]
    [InlineData("Race", "Rice", false)]
    [InlineData("Гонка", "Гонки", false)]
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
