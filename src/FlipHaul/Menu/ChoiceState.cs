using System.Runtime.CompilerServices;
using Engine.Core;

namespace FlipHaul.Menu;

/// <summary>
/// The truck and stage indices that every selection screen of a running game shares. They outlive
/// scene loads and are kept per engine, so engines side by side (tests, tools) do not meet.
/// </summary>
public sealed class ChoiceState
{
    private static readonly ConditionalWeakTable<GameEngine, ChoiceState> States = new();

    public int Car;
    public int Stage;

    public static ChoiceState Of(GameEngine engine) => States.GetValue(engine, static _ => new ChoiceState());

    public static ChoiceState Current => Of(GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread."));
}
