namespace Engine.Audio;

/// <summary>
/// Converts between linear gain (a slider's 0..1) and decibels. -80 dB counts as silence, so a
/// slider at 0 maps to -80 and anything at or below -80 plays nothing.
/// </summary>
public static class Decibels
{
    public const float Silent = -80f;

    /// <summary>The loudest a mixer group may be raised.</summary>
    public const float Maximum = 20f;

    /// <summary>20·log10(linear), never below -80 (0, negatives and NaN give -80).</summary>
    public static float FromLinear(float linear)
    {
        if (!(linear > 0f))
        {
            return Silent;
        }

        return Math.Max(Silent, 20f * MathF.Log10(linear));
    }

    /// <summary>10^(dB/20); -80 dB and below (or NaN) give exactly 0.</summary>
    public static float ToLinear(float decibels)
    {
        if (!(decibels > Silent))
        {
            return 0f;
        }

        return MathF.Pow(10f, Math.Min(decibels, Maximum) / 20f);
    }

    /// <summary>Clamps to the range a mixer group accepts; minus infinity and NaN become silence.</summary>
    public static float Clamp(float decibels) =>
        float.IsNaN(decibels) ? Silent : Math.Clamp(decibels, Silent, Maximum);
}
