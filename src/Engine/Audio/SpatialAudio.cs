using Engine.Mathematics;

namespace Engine.Audio;

/// <summary>The positional part of mixing: distance roll-off, stereo pan and the Doppler shift.</summary>
public static class SpatialAudio
{
    /// <summary>World units per second.</summary>
    public const float SpeedOfSound = 343f;

    private const float MinimumDopplerFactor = 0.25f;
    private const float MaximumDopplerFactor = 4f;

    public static float DistanceGain(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        var min = Math.Max(minDistance, 1e-4f);
        var max = Math.Max(maxDistance, min);
        if (distance <= min)
        {
            return 1f;
        }

        return mode == AudioRolloffMode.Linear
            ? distance >= max ? 0f : 1f - (distance - min) / (max - min)
            : min / Math.Min(distance, max);
    }

    /// <summary>Blends the distance gain in: a spatial blend of 0 ignores distance, 1 applies it fully.</summary>
    public static float Attenuation(float spatialBlend, float distanceGain) =>
        MathUtil.Lerp(1f, distanceGain, spatialBlend);

    /// <summary>
    /// Pan from -1 (left) to 1 (right): the source's own stereo pan blended toward the side the
    /// source lies on as seen from the listener (<paramref name="offset"/> = source - listener).
    /// </summary>
    public static float Pan(float stereoPan, float spatialBlend, Vec3 offset)
    {
        var distance = offset.Length;
        var positional = distance > 1e-6f ? MathUtil.Clamp(offset.X / distance, -1f, 1f) : 0f;
        return MathUtil.Clamp(MathUtil.Lerp(stereoPan, positional, spatialBlend), -1f, 1f);
    }

    /// <summary>
    /// Pitch factor from the source and listener moving along the line between them, with the
    /// velocities scaled by the Doppler level (0 turns the effect off).
    /// </summary>
    public static float DopplerFactor(Vec3 offset, Vec3 sourceVelocity, Vec3 listenerVelocity, float dopplerLevel)
    {
        var distance = offset.Length;
        if (dopplerLevel <= 0f || distance <= 1e-6f)
        {
            return 1f;
        }

        var towardSource = offset / distance;
        var listenerApproach = Vec3.Dot(listenerVelocity, towardSource) * dopplerLevel;
        var sourceApproach = -Vec3.Dot(sourceVelocity, towardSource) * dopplerLevel;
        var limit = SpeedOfSound * 0.9f;
        listenerApproach = MathUtil.Clamp(listenerApproach, -limit, limit);
        sourceApproach = MathUtil.Clamp(sourceApproach, -limit, limit);
        var factor = (SpeedOfSound + listenerApproach) / (SpeedOfSound - sourceApproach);
        return MathUtil.Clamp(factor, MinimumDopplerFactor, MaximumDopplerFactor);
    }
}
