using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Scenes;
using Net.Lobby;

namespace FlipHaul.Bench;

/// <summary>
/// One headless frame of the game's menu scene with the Find-lobby list open, as a browsing player
/// has it in a busy lobby: 5,000 listed sessions, 200 of their hosts each sending 20 updates a
/// second (so at 60 frames a second about 67 sessions change between frames), and one report of
/// the whole list per frame handed to the list as the launcher hands it (a fresh copy of the list,
/// as the session lobby's client gives one). The yardstick is the same game with an empty list.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 8, iterationCount: 15)]
[MemoryDiagnoser]
public class LobbyBrowseFrameBenchmark
{
    public const int UpdatingHosts = 200;
    public const int UpdatesPerSecond = 20;
    public const int FramesPerSecond = 60;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-bench-browse-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private SessionListUIHandler _list = null!;
    private List<SessionInfo> _sessions = [];
    private int _frame;

    [Params(0, 5000)]
    public int Sessions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        _host = new HeadlessHost(captureLog: false);
        var engine = _host.Engine;
        RenderSystem.Of(engine);
        engine.AddSubsystem(new InputSystem(new ScriptedInputSource()));
        engine.AddSubsystem(new AudioSystem());
        engine.AddSubsystem(new SettingsSubsystem(new SettingsStore(Path.Combine(_folder, "settings.json"), engine.Log)));
        GameScenes.Register(engine);
        GameScenes.LoadFirst(engine, MenuScene.Name);
        if (!_host.StepUntil(() => engine.Scenes.ActiveSceneName == MenuScene.Name && !engine.Scenes.IsLoading, maxFrames: 600))
        {
            throw new InvalidOperationException("The menu scene did not open.");
        }

        var menu = engine.FindFirst<OnlineMenu>(includeInactive: true) ?? throw new InvalidOperationException("The menu has no online menus.");
        ViewManager.Of(engine).Show("General", OnlineMenu.RootViewName, instant: true);
        menu.OpenList();
        _list = menu.list!;
        _sessions = [.. Enumerable.Range(0, Sessions).Select(i => new SessionInfo { Name = $"Lobby {i:D4}", Region = "EU", PlayerCount = 1, MaxPlayers = 4 })];
        if (Sessions == 0)
        {
            _list.OnNoSessionsFound();
        }
        else
        {
            _list.ShowSessions([.. _sessions]);
        }

        _host.Step(3);
        Check();
    }

    [Benchmark]
    public void Frame()
    {
        if (Sessions > 0)
        {
            ChangeHosts();
            _list.ShowSessions([.. _sessions]);
        }

        _host.Step();
        _frame++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Check();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The updates the 200 hosts sent since the last frame: each host's session gets a new player count.</summary>
    private void ChangeHosts()
    {
        var perFrame = (UpdatingHosts * UpdatesPerSecond) / FramesPerSecond;
        for (var k = 0; k < perFrame; k++)
        {
            var host = ((_frame * perFrame) + k) % UpdatingHosts;
            var i = host * (Sessions / UpdatingHosts);
            _sessions[i] = _sessions[i] with { PlayerCount = 1 + ((_frame + k) % 3) };
        }
    }

    /// <summary>Fails unless the list is on screen and shows what this run says it does.</summary>
    private void Check()
    {
        if (!_list.GameObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException("The Find-lobby list is not on screen.");
        }

        var expectedRows = Math.Min(Sessions, SessionListUIHandler.PageSize);
        if (_list.Sessions.Count != Sessions || _list.Rows.Count != expectedRows || (Sessions > 0 && !_list.Rows[0].GameObject.ActiveInHierarchy))
        {
            throw new InvalidOperationException($"The list shows {_list.Rows.Count} rows of {_list.Sessions.Count} sessions, not {expectedRows} of {Sessions}.");
        }
    }
}
