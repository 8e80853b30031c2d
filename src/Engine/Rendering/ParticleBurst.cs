namespace Engine.Rendering;

/// <summary>A number of particles emitted at once, a time in seconds after the emitter starts playing.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
