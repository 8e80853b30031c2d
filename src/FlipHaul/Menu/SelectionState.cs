using System.Runtime.CompilerServices;
using Engine.Core;

namespace FlipHaul.Menu;

/// <summary>
/// The truck and stage indices that every selection screen of a running game shares. They outlive
/// scene loads and are kept per engine, so engines side by side (tests, tools) do not meet.
/// </summary>
public sealed class SelectionState
{
    private static readonly ConditionalWeakTable<GameEngine, SelectionState> States = new();

    public int Car;
    public int Stage;

    public static SelectionState Of(GameEngine engine) => States.GetValue(engine, static _ => new SelectionState());

    public static SelectionState Current => Of(GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread."));
}
