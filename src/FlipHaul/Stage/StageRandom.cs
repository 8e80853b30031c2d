using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Randomness;

namespace FlipHaul.Stage;

/// <summary>
/// The random numbers a stage draws for what it places (the random drops). One source per engine;
/// seeding it before the stage loads makes the stage come out the same every time, as trial runs
/// need.
/// </summary>
public static class StageRandom
{
    private static readonly ConditionalWeakTable<GameEngine, RandomSource> Sources = new();

    public static RandomSource Of(GameEngine engine) => Sources.GetValue(engine, static _ => new RandomSource());

    public static void Seed(GameEngine engine, int seed) => Sources.AddOrUpdate(engine, new RandomSource(seed));
}
