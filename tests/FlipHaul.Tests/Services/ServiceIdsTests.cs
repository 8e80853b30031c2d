using System.Reflection;
using FlipHaul.Driving;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.Services;

namespace FlipHaul.Tests.Services;

public sealed class ServiceIdsTests
{
    /// <summary>The ids the game reports to are the ones the server and the local store know, each named after its value.</summary>
    [Fact]
    public void The_id_table_names_the_seven_boards_and_five_achievements_of_the_catalogue()
    {
        var table = typeof(GameServiceIds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

        Assert.All(table, pair => Assert.Equal(pair.Key, pair.Value));
        Assert.Equal(ServiceCatalogue.Boards.Select(b => b.Id).Concat(ServiceCatalogue.Achievements.Select(a => a.Id)).Order(), table.Values.Order());
    }

    /// <summary>The stage HUD unlocks at the thresholds the achievements screen shows.</summary>
    [Fact]
    public void The_hud_thresholds_are_the_catalogues()
    {
        Assert.Equal(ServiceCatalogue.Achievements.Select(a => (a.Threshold, a.Id)), UIScriptSolo.Achievements);
    }
}
