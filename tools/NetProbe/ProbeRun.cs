using System.Diagnostics;
using System.Net;
using Engine.Core;
using Engine.Mathematics;
using Net.Objects;
using Net.Sessions;
using Net.Transport;

namespace NetProbe;

/// <summary>
/// Hosts or joins one session and checks that state goes both ways: each player's counter, driven
/// by that player's input, must reach the target on this machine, and the other player must greet
/// this one. The host spawns a counter for every player; a joiner leaves once it saw everything,
/// and the host ends after its joiners left.
/// </summary>
internal sealed class ProbeRun : Component, ISessionCallbacks
{
    private const int TicksPerCount = 5;
    private const double HostLingerSeconds = 5;

    private readonly NetworkedTemplateTable _templates = new();
    private readonly ObjectTemplate _counterTemplate = new("ProbeCounter", root =>
    {
        root.AddComponent<NetworkedObject>();
        root.AddComponent<ProbeCounter>();
    });

    private ProbeOptions _options = null!;
    private SessionHandle _handle = null!;
    private int _ticks;
    private bool _greeted;
    private bool _greetedByOther;
    /// <summary>
    /// Set once and never taken back, so the host's success stands even if the joiner's counter
    /// goes when the joiner leaves.
    /// </summary>
    private long? _satisfiedAt;

    /// <summary>The exit code once the probe is done: 0 when it saw everything.</summary>
    public int? Result { get; private set; }

    /// <summary>What the probe still waits for, for a time-out message.</summary>
    public string Waiting => $"own count {Counter(mine: true)?.Count}, other's count {Counter(mine: false)?.Count}, greeted {_greetedByOther}, target {_options.Target}";

    public void Begin(ProbeOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _templates.Register(_counterTemplate);
        _handle = GetComponent<SessionHandle>()!;
        _handle.AddCallbacks(this);
        var loopback = IPAddress.IsLoopback(options.Lobby.Address);
        var settings = new NetworkSettings
        {
            LobbyAddress = options.Lobby.Address.ToString(),
            LobbyPort = options.Lobby.Port,
            StartEmbeddedLobby = false,

            // The probe checks the way through the lobby; races heard on the network would stand in for it.
            LanDiscovery = false,
        };
        _ = _handle.StartGame(new SessionStartArgs
        {
            Mode = options.IsHost ? SessionMode.Host : SessionMode.Client,
            SessionName = options.SessionName,
            LobbyName = options.LobbyName,
            PlayerCount = 2,
            Address = options.IsHost ? (loopback ? IPAddress.Loopback : IPAddress.Any) : null,
            DisableClientSessionCreation = true,
            Templates = _templates,
            Settings = settings,
        });
    }

    public void OnPlayerJoined(SessionHandle runner, PlayerId player)
    {
        if (runner.IsServer)
        {
            Say($"{player} joined; spawning its counter");
            runner.Spawn(_counterTemplate, Vec3.Zero, Quat.Identity, player);
        }
        else if (player == runner.LocalPlayer)
        {
            Say($"joined '{runner.SessionName}' as {player}");
        }
    }

    public void OnPlayerLeft(SessionHandle runner, PlayerId player) => Say($"{player} left");

    public void OnInput(SessionHandle runner, TickInput input)
    {
        _ticks++;
        // Grows by one every five ticks and stops at the target: ticks 1 to 4 ask for 1, tick 5
        // for 2, and tick 95 for 20 (95 / 5 + 1), the default target.
        input.Set(Math.Min(_options.Target, (_ticks / TicksPerCount) + 1));
    }

    public void OnShutdown(SessionHandle runner, ShutdownReason reason)
    {
        if (Result is null)
        {
            Say($"FAILED: the session shut down ({(int)reason} {reason}) before the checks passed; {Waiting}");
            Result = 1;
        }
    }

    public void OnCounterChanged(ProbeCounter counter) => Say($"{counter.Owner} count {counter.Count}");

    public void OnGreeted(ProbeCounter counter, string text)
    {
        Say($"greeting from {counter.Owner}: {text}");
        // The call goes to every player, its sender included, so the player's own greeting must
        // not count.
        _greetedByOther |= counter.Owner != _handle.LocalPlayer;
    }

    protected override void Update()
    {
        if (Result is not null || !_handle.IsRunning)
        {
            return;
        }

        GreetOnce();
        if (_satisfiedAt is null && Satisfied())
        {
            _satisfiedAt = Stopwatch.GetTimestamp();
            Say($"OK: both counters reached {_options.Target} here and the other player greeted");
        }

        // A joiner leaves at once. The host stays until it is the only player left, since ending
        // the session sooner could cut the joiner off before its checks pass; after 5 seconds it
        // stops waiting.
        if (_satisfiedAt is { } since && (!_options.IsHost || _handle.Players.Count == 1
            || Stopwatch.GetElapsedTime(since).TotalSeconds > HostLingerSeconds))
        {
            // Set before Shutdown, because OnShutdown takes a null Result for a failure.
            Result = 0;
            _handle.Shutdown(destroyGameObject: false);
        }
    }

    private void GreetOnce()
    {
        if (!_greeted && Counter(mine: true) is { } own && Counter(mine: false) is not null)
        {
            // The greeting travels on the player's own counter. If Greet returns false, _greeted
            // stays false and the next Update tries again.
            _greeted = own.Greet($"hello from the {(_options.IsHost ? "host" : "joiner")} of '{_options.SessionName}'");
        }
    }

    private bool Satisfied() =>
        _greetedByOther && Counter(mine: true) is { } own && own.Count >= _options.Target
        && Counter(mine: false) is { } other && other.Count >= _options.Target;

    /// <summary>
    /// Null until the counter in question exists on this machine. Comparing the ownership test with
    /// mine picks the own counter for true and the first other one for false.
    /// </summary>
    private ProbeCounter? Counter(bool mine) =>
        _handle.Objects.Select(o => o.GetComponent<ProbeCounter>())
            .FirstOrDefault(c => c is not null && (c.Owner == _handle.LocalPlayer) == mine);

    private static void Say(string text) => Console.WriteLine($"NetProbe: {text}");
}
