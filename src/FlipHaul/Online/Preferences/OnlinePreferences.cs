using Engine.Core;

namespace FlipHaul.Online.Preferences;

/// <summary>
/// The online choices of one running engine. They belong to the engine rather than to the process
/// so that several games in one process (the loopback tests run a host and clients side by side)
/// each keep their own player name, car and session choices.
/// </summary>
public sealed class OnlinePreferences : EngineSubsystem
{
    private ClientInfo? _client;
    private ServerInfo? _server;
    private PreferenceStore? _store;

    public ClientInfo Client => _client ??= new ClientInfo(Store);

    public ServerInfo Server => _server ??= new ServerInfo(Engine, Store);

    private PreferenceStore Store => _store ??= new PreferenceStore(Engine);

    public static OnlinePreferences Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<OnlinePreferences>();
    }
}
