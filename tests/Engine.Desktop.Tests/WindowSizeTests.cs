/*
 * Checks that ClampTo limits width and height independently: 2560 x 600 on a 1920 x 1080 screen
 * loses width but keeps its height. A size below 320 x 180 is raised to it unless the screen is
 * smaller still, and a 0 x 0 screen means the ceiling applies.
 */
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(100_000, 100_000, 1280, 720, 1280, 720)]
    [InlineData(100_000, 100_000, 0, 0, 7680, 4320)] // screen not known yet: the ceiling
    [InlineData(2560, 600, 1920, 1080, 1920, 600)]
    [InlineData(10, 10, 1920, 1080, 320, 180)]
    [InlineData(1280, 720, 300, 150, 300, 150)] // a screen below the minimum wins over the minimum
    public void A_window_size_is_clamped_to_the_screen(int width, int height, int screenWidth, int screenHeight, int expectedWidth, int expectedHeight)
    {
        var fitted = new WindowSize(width, height).ClampTo(new WindowSize(screenWidth, screenHeight));
        Assert.Equal(new WindowSize(expectedWidth, expectedHeight), fitted);
    }
}
