using Engine.Core;
using Engine.Storage;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.Services.Client;

/// <summary>
/// The running game's services client, owned by its engine and kept across scenes: it hands
/// finished work back to the main thread at the start of each frame and, while offline, tries the
/// server again now and then. The local store and the identity live in the settings' data folder.
/// </summary>
public sealed class GameServicesSubsystem : EngineSubsystem, IDisposable
{
    public const string NameKey = "C_Username";

    private readonly MainThreadQueue _main = new();
    private readonly ServicesAddress? _address;
    private readonly string? _dataDirectory;
    private IGameServicesClient? _client;

    /// <summary>Services on the server at <paramref name="address"/> (null: this computer's store alone), kept in <paramref name="dataDirectory"/>.</summary>
    public GameServicesSubsystem(ServicesAddress? address, string? dataDirectory = null)
    {
        _address = address;
        _dataDirectory = dataDirectory;
    }

    public IGameServicesClient Client => _client ??= CreateClient();

    /// <summary>How long a server-backed client waits, offline, before trying the server again.</summary>
    public double RetrySeconds { get; set; } = ServerServicesClient.DefaultRetrySeconds;

    /// <summary>
    /// The engine's services: the ones the program installed at set-up, or, on an engine set up
    /// without them (tests, tools), services made on first use as the program would make them.
    /// </summary>
    public static GameServicesSubsystem Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSubsystem<GameServicesSubsystem>() ?? engine.AddSubsystem(FromEnvironment(engine.Log));
    }

    /// <summary>Services at the address the FLIPHAUL_SERVICES variable names (a malformed one is logged and the default used).</summary>
    public static GameServicesSubsystem FromEnvironment(global::Engine.Logging.Log log, string? dataDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var address = ServicesAddress.Parse(Environment.GetEnvironmentVariable(ServicesAddress.Variable), out var error);
        if (error is not null)
        {
            log.Warning(error);
        }

        return new GameServicesSubsystem(address, dataDirectory);
    }

    /// <summary>Waits for the work given so far and runs its callbacks (for shutting down and for tests).</summary>
    public void Flush(TimeSpan limit)
    {
        switch (_client)
        {
            case ServerServicesClient server:
                server.WaitIdle(limit);
                break;
            case LocalServicesClient local:
                local.WaitIdle(limit);
                break;
        }

        _main.RunPending(ex => Engine.Log.Error($"A game-services callback failed: {ex}"));
    }

    public void Dispose() => (_client as IDisposable)?.Dispose();

    protected override void BeginFrame()
    {
        _main.RunPending(ex => Engine.Log.Error($"A game-services callback failed: {ex}"));
        (_client as ServerServicesClient)?.Tick();
    }

    protected override void Shutdown() => Dispose();

    private IGameServicesClient CreateClient()
    {
        var store = Engine.GetSubsystem<SettingsSubsystem>()?.Store;
        var folder = _dataDirectory ?? (store is null ? null : Path.GetDirectoryName(store.FilePath)) ?? Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var identity = InstallIdentity.LoadOrCreate(folder, Engine.Log);
        string Name() => DisplayName(store?.GetString(NameKey), identity.PlayerId);
        var local = new LocalServicesClient(folder, identity, Name, _main, Engine.Log);
        return _address is null ? local : new ServerServicesClient(_address.Host, _address.Port, identity, local, _main, Engine.Log) { RetrySeconds = RetrySeconds };
    }

    /// <summary>The nickname when a board can show it, else "Driver" and the start of the player id.</summary>
    public static string DisplayName(string? nickname, string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        var trimmed = nickname?.Trim() ?? string.Empty;
        if (trimmed.Length > ProtocolLimits.MaxNameLength)
        {
            trimmed = trimmed[..ProtocolLimits.MaxNameLength].Trim();
        }

        return RequestValidator.IsName(trimmed) ? trimmed : "Driver " + playerId[..4].ToUpperInvariant();
    }
}
