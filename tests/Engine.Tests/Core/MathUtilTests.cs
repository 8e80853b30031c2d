/*
 * Checks that MathUtil.FiniteNonNegative returns zero and positive finite numbers unchanged and
 * turns negatives, NaN and both infinities into 0.
 */
using Engine.Mathematics;

namespace Engine.Tests.Core;

public class MathUtilTests
{
    [Theory]
    [InlineData(2.5f, 2.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Settings_from_outside_become_finite_and_non_negative(float value, float expected) =>
        Assert.Equal(expected, MathUtil.FiniteNonNegative(value));
}
