using Engine.Core;

namespace FlipHaul.Online.Session;

/// <summary>
/// The connection state of one running engine. It belongs to the engine rather than to the
/// process: a host and its clients running in one process (the loopback tests) each have their own.
/// </summary>
public sealed class ConnectionState : EngineSubsystem
{
    public ConnectionStatus Status { get; internal set; } = ConnectionStatus.Disconnected;

    public static ConnectionState Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<ConnectionState>();
    }
}
