/*
 * Describes a one-shot particle burst as a template, so that a spawner instantiates a copy for
 * each hit and the copy clears itself away.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Components;

namespace FlipHaul.Driving;

/// <summary>The burst of sparks and grit where the truck hits something; it removes itself.</summary>
public static class ImpactEffect
{
    public static ObjectTemplate Create() => new("ImpactEffect", root =>
    {
        var sparks = root.AddComponent<ParticleEmitter>();
        // No steady emission and no looping: the 24 particles released at time 0 are everything
        // one copy emits.
        sparks.Emission.RateOverTime = 0f;
        sparks.Bursts = [new ParticleBurst(0f, 24)];
        sparks.Looping = false;
        sparks.Duration = 0.3f;
        sparks.StartColor = new Color(1f, 0.8f, 0.3f, 0.95f);
        sparks.StartLifetime = 0.3f;
        sparks.StartSpeedMin = 3f;
        sparks.StartSpeedMax = 7f;
        sparks.StartSizeMin = 0.05f;
        sparks.StartSizeMax = 0.12f;
        sparks.SpreadAngle = 180f;
        sparks.Gravity = new Vec3(0f, -12f, 0f);
        root.AddComponent<DestroyMe>();
    });
}
