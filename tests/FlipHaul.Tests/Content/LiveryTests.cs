/*
 * Checks that the truck liveries differ from one another and that painting one yields a varied
 * picture, judged by counting colours.
 */
using FlipHaul.Content.Textures;

namespace FlipHaul.Tests.Content;

public class LiveryTests
{
    [Fact]
    public void Every_truck_gets_its_own_scheme_and_every_pattern_is_used()
    {
        var liveries = Enumerable.Range(0, Livery.TruckCount).Select(Livery.ForTruck).ToList();
        // Distinct goes by Livery's own equality, so this proves something only while liveries
        // with equal values compare equal.
        Assert.Equal(Livery.TruckCount, liveries.Distinct().Count());
        Assert.Equal(Enum.GetValues<LiveryPattern>().Length, liveries.Select(l => l.Pattern).Distinct().Count());
        Assert.All(liveries.Where(l => l.Pattern == LiveryPattern.Number), l => Assert.InRange(l.Number, 1, 99));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_painted_body_shows_its_pattern_over_the_base_colour(int truck)
    {
        var livery = Livery.ForTruck(truck);
        var sheet = LiveryPainter.Paint(livery, "Body");
        Assert.Equal(LiveryPainter.Width, sheet.Width);
        var distinct = sheet.Pixels!.Select(p => p.ToBytes()).Distinct().Count();
        // Even a solid scheme needs more than 10 colours, so a flat fill fails; a pattern must
        // bring more than 40.
        Assert.True(livery.Pattern == LiveryPattern.Solid ? distinct > 10 : distinct > 40, $"{livery.Pattern}: {distinct} colours");
    }
}
