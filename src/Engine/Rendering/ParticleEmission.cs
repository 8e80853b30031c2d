using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>The emission switch of an emitter: whether it emits and how many particles a second.</summary>
public sealed class ParticleEmission
{
    private float _rateOverTime = 10f;

    public bool Enabled { get; set; } = true;

    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = MathUtil.FiniteNonNegative(value);
    }
}
