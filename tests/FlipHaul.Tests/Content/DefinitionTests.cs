/*
 * Checks the values that content definitions derive from their stored numbers.
 */
using FlipHaul.Content;

namespace FlipHaul.Tests.Content;

public class DefinitionTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void A_game_type_without_laps_is_a_practice_mode(int laps, bool practice) =>
        Assert.Equal(practice, new GameType { lapCount = laps }.IsPracticeMode());

    /// <summary>
    /// Ratings are divided by the maximum of 5, so 3 reads as 0.6. One rating fills all three
    /// stats, each checked separately.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(3, 0.6f)]
    [InlineData(5, 1.0f)]
    public void Car_ratings_read_as_fractions_of_the_maximum(int rating, float fraction)
    {
        var car = new CarDefinition { speedStat = rating, accelStat = rating, turnStat = rating };

        Assert.Equal(fraction, car.SpeedStat, 5);
        Assert.Equal(fraction, car.AccelStat, 5);
        Assert.Equal(fraction, car.TurnStat, 5);
    }
}
