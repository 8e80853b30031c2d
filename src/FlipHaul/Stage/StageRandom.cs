using Engine.Core;
using Engine.Randomness;
using FlipHaul.Caching;

namespace FlipHaul.Stage;

/// <summary>
/// The random numbers a stage draws for what it places (the random drops). One source per engine;
/// seeding it before the stage loads makes the stage come out the same every time, as trial runs
/// need.
/// </summary>
public static class StageRandom
{

    public static RandomSource Of(GameEngine engine) => CacheRegistry.Of(engine, static _ => new RandomSource());

    public static void Seed(GameEngine engine, int seed) => CacheRegistry.Of(engine).Set(new RandomSource(seed));
}
