using Engine.Core;
using FlipHaul.Caching;

namespace FlipHaul.Menu;

/// <summary>
/// The truck and stage indices that every selection screen of a running game shares. They outlive
/// scene loads and are kept per engine, so engines side by side (tests, tools) do not meet.
/// </summary>
public sealed class ChoiceState
{
    public int Car;
    public int Stage;

    public static ChoiceState Of(GameEngine engine) => CacheRegistry.Of(engine, static _ => new ChoiceState());
}
