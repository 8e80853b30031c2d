using Engine.Core;
using Engine.Randomness;
using FlipHaul.Caching;

namespace FlipHaul.Stage;

/// <summary>
/// The random numbers a stage draws for what it places (the random drops). One source per engine,
/// started afresh by every stage that loads (<see cref="BeginStage"/>) from a seed it keeps, so a
/// kept run can lay the stage out again. Seeding it before the stage loads makes the next stage
/// come out as that seed says, as trial runs and replays need.
/// </summary>
public static class StageRandom
{
    public static RandomSource Of(GameEngine engine) => StateOf(engine).Source;

    /// <summary>The seed the stage now loaded (or loading) was laid out with.</summary>
    public static int CurrentSeed(GameEngine engine) => StateOf(engine).Seed;

    /// <summary>Seeds the source now and has the next stage to load begin from the same seed.</summary>
    public static void Seed(GameEngine engine, int seed)
    {
        var state = StateOf(engine);
        state.Restart(seed);
        state.Next = seed;
    }

    /// <summary>A stage starts its layout: the seed set for it, or a fresh one drawn from the engine.</summary>
    public static int BeginStage(GameEngine engine)
    {
        var state = StateOf(engine);
        var seed = state.Next ?? engine.Random.Range(1, int.MaxValue);
        state.Next = null;
        state.Restart(seed);
        return seed;
    }

    private static State StateOf(GameEngine engine) => CacheRegistry.Of(engine, static e => new State(e.Random.Range(1, int.MaxValue)));

    private sealed class State(int seed)
    {
        public int Seed { get; private set; } = seed;

        public RandomSource Source { get; private set; } = new(seed);

        public int? Next { get; set; }

        public void Restart(int seed)
        {
            Seed = seed;
            Source = new RandomSource(seed);
        }
    }
}
