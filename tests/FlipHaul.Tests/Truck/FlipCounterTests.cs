/*
 * Feeds FlipCounter the body's accumulated rotation in degrees, counter-clockwise positive, and
 * checks which flips it reports. The counter keeps state between calls, so each case uses a new
 * one and the order of the readings matters.
 */
using FlipHaul.Truck;

namespace FlipHaul.Tests.Truck;

public sealed class FlipCounterTests
{
    /// <summary>
    /// In the second row 270 scores a back flip, and 360 then moves the front threshold from -270
    /// to 90, so turning down to 90 scores a front flip. In the rocking row the count stays at one,
    /// because 270 is crossed again without a full turn.
    /// </summary>
    public static TheoryData<string, float[], int, int> Turns => new()
    {
        // name, rotations the body passes through (degrees), back flips, front flips
        { "270 ccw and back", [0f, 135f, 270f, 135f, 0f], 1, 0 },
        { "on to 360 then down to 90", [0f, 270f, 360f, 200f, 90f], 1, 1 },
        { "just short of 270", [0f, 269.9f, 0f], 0, 0 },
        { "two full ccw turns", [0f, 270f, 360f, 630f, 720f], 2, 0 },
        { "270 cw", [0f, -270f], 0, 1 },
        { "rocking at 270 scores once", [0f, 270f, 260f, 275f, 265f, 290f], 1, 0 },
        { "two full cw turns", [0f, -270f, -360f, -630f, -720f], 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Counts_flips_from_the_accumulated_rotation(string name, float[] rotations, int backFlips, int frontFlips)
    {
        var counter = new FlipCounter();
        var back = 0;
        var front = 0;
        foreach (var rotation in rotations)
        {
            switch (counter.Count(rotation))
            {
                case FlipKind.Back: back++; break;
                case FlipKind.Front: front++; break;
            }
        }

        Assert.True((backFlips, frontFlips) == (back, front), $"{name}: {back} back, {front} front");
    }

    [Fact]
    public void A_full_turn_re_centres_the_windows_and_keeps_the_other_arm()
    {
        var counter = new FlipCounter();
        counter.Count(270f);
        counter.Count(360f);

        // The windows now centre on 360: the limits are 360 ± 360 and the flip thresholds 360 ±
        // 270.
        Assert.Equal((0f, 720f, 630f, 90f), (counter.rotMin, counter.rotMax, counter.backRot, counter.frontRot));
        Assert.True(counter.backFCount);
        Assert.True(counter.frontFCount);
    }
}
