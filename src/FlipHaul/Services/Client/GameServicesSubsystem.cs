using Engine.Core;
using Engine.Storage;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.Services.Client;

/// <summary>
/// The running game's services client, owned by its engine and kept across scenes: finished work
/// comes back through the engine's dispatcher and, while offline, the client tries the server
/// again now and then. The local store and the identity live in the settings' data folder.
/// </summary>
public sealed class GameServicesSubsystem : EngineSubsystem, IDisposable
{
    public const string NameKey = "C_Username";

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
    /// The engine's services as installed at set-up (the program's from FLIPHAUL_SERVICES, a
    /// test's own). An engine set up without them (a test, a tool) gets this computer's store
    /// alone: nothing configured is read here, and no server is asked that its set-up did not name.
    /// </summary>
    public static GameServicesSubsystem Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSubsystem<GameServicesSubsystem>() is { } installed)
        {
            return installed;
        }

        engine.Log.Info("No game services were installed; this computer's store alone is used.");
        return engine.AddSubsystem(new GameServicesSubsystem(address: null));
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

        var trust = Environment.GetEnvironmentVariable(ServicesAddress.TrustVariable);
        return new GameServicesSubsystem(address is null || string.IsNullOrWhiteSpace(trust) ? address : address with { TrustFile = trust }, dataDirectory);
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

        Engine.Dispatcher.RunPending();
    }

    public void Dispose() => (_client as IDisposable)?.Dispose();

    protected override void BeginFrame() => (_client as ServerServicesClient)?.Tick();

    protected override void Shutdown() => Dispose();

    private IGameServicesClient CreateClient()
    {
        var store = Engine.GetSubsystem<SettingsSubsystem>()?.Store;
        var folder = _dataDirectory ?? (store is null ? null : Path.GetDirectoryName(store.FilePath)) ?? Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var identity = InstallIdentity.LoadOrCreate(folder, Engine.Log);
        string Name() => DisplayName(store?.GetString(NameKey), identity.PlayerId);
        var local = new LocalServicesClient(folder, identity, Name, Engine.Dispatcher, Engine.Log);
        return _address is null ? local : new ServerServicesClient(_address.Host, _address.Port, TrustOf(_address), identity, local, Engine.Dispatcher, Engine.Log) { RetrySeconds = RetrySeconds };
    }

    /// <summary>The certificates the address says to trust; a file that cannot be read is logged and only what the system trusts is taken.</summary>
    private ServiceTrust TrustOf(ServicesAddress address)
    {
        if (address.TrustFile is null)
        {
            return ServiceTrust.System;
        }

        try
        {
            return ServiceTrust.FromFile(address.TrustFile);
        }
        catch (ArgumentException ex)
        {
            Engine.Log.Warning($"Game services: {ex.Message}; only certificates this computer trusts are taken");
            return ServiceTrust.System;
        }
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
