using Engine.Core;

namespace FlipHaul.Online.Session;

/// <summary>
/// A race left without the session (the host's game went away, the connection dropped, the
/// player left): the menu scene that loads next opens the online menu's lobby list and shows why.
/// It belongs to the engine, so two games in one process keep their own.
/// </summary>
public sealed class RaceExit : EngineSubsystem
{
    public const string LogLine = "The race ended without the session";

    private ReasonText? _pending;

    /// <summary>True while a menu scene still has to take the player to the lobby list.</summary>
    public bool IsPending => _pending is not null;

    public static RaceExit Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<RaceExit>();
    }

    /// <summary>Remembers the way back and its notice (both texts absent for a leave of the player's own).</summary>
    public void Arm(ReasonText notice) => _pending = notice;

    /// <summary>The notice of the race just left, once; null when no race was left.</summary>
    public ReasonText? Take()
    {
        var pending = _pending;
        _pending = null;
        return pending;
    }
}
