/*
 * Moves a networked session between scenes. LoadMenu and LoadTrack only set a scene number on the
 * hosting session's handle; the SwitchScene coroutine carries a switch out. Its order is fixed:
 * PreLoadScene changes the menus and covers the screen, the scene loads, its networked objects go
 * to the finished callback, the server spawns the cars a frame later, and PostLoadScene uncovers
 * the screen. Screens and fader may be missing or destroyed, so they are reached through Alive.
 */
using System.Collections;
using Engine.Core;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using FlipHaul.Screens;
using Net.Objects;
using Net.Scenes;
using Net.Sessions;

namespace FlipHaul.Online.Levels;

/// <summary>
/// The session's scene manager: when the host moves the session to a scene, every machine covers
/// the screen, switches the menu views, loads the scene and reports its networked objects; on the
/// host a loaded track then gets every player's car.
/// </summary>
public sealed class LevelManager : NetworkedSceneManagerBase
{
    /// <summary>
    /// These numbers also act as thresholds: 7 and above counts as a track, 6 is the lobby, and
    /// anything lower only resets the menu without loading a scene. Scene 3, for example, takes the
    /// same path as 0.
    /// </summary>
    public const int LAUNCH_SCENE = 0;
    public const int LOBBY_SCENE = 6;
    public const int FIRST_TRACK_SCENE = 7;

    public UIScreen? uiScreen;
    public UIScreen? _dummyScreen;
    public CanvasFader? fader;

    /// <summary>The engine's scene manager, or null.</summary>
    public static LevelManager? Instance(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.FindFirst<LevelManager>(includeInactive: true);
    }

    /// <summary>Host: moves the session back to the online menu.</summary>
    public static void LoadMenu(GameEngine engine) => SetSessionScene(engine, LOBBY_SCENE);

    /// <summary>Host: moves the session to a track scene.</summary>
    public static void LoadTrack(GameEngine engine, int sceneIndex) => SetSessionScene(engine, sceneIndex);

    public void PreLoadScene(int scene)
    {
        if (scene >= FIRST_TRACK_SCENE)
        {
            Log.Info("Showing Dummy");
            UIScreen.Focus(Alive(_dummyScreen));
            Alive(uiScreen)?.RaceStart();
        }
        else if (scene == LOBBY_SCENE)
        {
            foreach (var player in RoomPlayerRoster.Of(Engine).Players.ToArray())
            {
                // Readiness from before the race must not carry over, so each player has to get
                // ready again in the lobby.
                player.IsReady = false;
            }

            Alive(uiScreen)?.AfterRaceLobby();
        }
        else
        {
            Alive(uiScreen)?.BackToInitial();
        }

        Alive(fader)?.FadeIn();
    }

    public void PostLoadScene() => Alive(fader)?.FadeOut();

    /// <summary>Without a cover of its own the scene switch brings one.</summary>
    protected override void Awake() => fader ??= CanvasFader.CreateCover(Engine);

    protected override IEnumerator SwitchScene(int previousScene, int newScene, Action<IReadOnlyList<NetworkedObject>> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        Log.Info($"Loading scene {newScene}");
        PreLoadScene(newScene);
        var objects = new List<NetworkedObject>();
        if (newScene >= LOBBY_SCENE)
        {
            if (Engine.Scenes.LoadSceneAsync(newScene) is { } load)
            {
                while (!load.IsDone)
                {
                    yield return null;
                }

                Log.Info($"Loaded scene {newScene}: {Engine.Scenes.ActiveSceneName}");
                objects = FindNetworkedObjects();
            }
            else
            {
                Log.Error($"Scene {newScene} is not registered; the session stays without its objects");
            }
        }

        // Runs whether or not a scene was loaded: a number below 6 or an unregistered scene
        // reports an empty list.
        finished(objects);
        yield return null;
        // Only the server spawns cars, and only in a track scene that has a current Track. The
        // other machines go straight on to the fade-out.
        if (Track.Current(Engine) is { } track && newScene >= FIRST_TRACK_SCENE && Runner is { IsServer: true } runner)
        {
            foreach (var player in RoomPlayerRoster.Of(Engine).Players.ToArray())
            {
                player.GameState = RoomPlayer.EGameState.GameCutscene;
                track.SpawnPlayer(runner, player);
            }
        }

        if (newScene == LOBBY_SCENE)
        {
            var players = RoomPlayerRoster.Of(Engine).Players;
            Log.Info($"Lobby after the race: {players.Count(p => p.IsReady)} of {players.Count} players ready");
        }

        // Uncovering comes last, so the cover is not lifted before the server has asked for the
        // cars.
        PostLoadScene();
    }

    private static void SetSessionScene(GameEngine engine, int sceneIndex)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // A machine without a hosting handle gets null here, so its request ends in a warning and
        // the scene stays as it is.
        var host = engine.FindAll<SessionHandle>().FirstOrDefault(h => h.IsServer);
        if (host is null)
        {
            engine.Log.Warning($"Scene {sceneIndex} was not set: this machine hosts no session");
            return;
        }

        host.SetScene(sceneIndex);
    }

    /// <summary>
    /// The ?. operator tests only the reference, which a destroyed engine object can still have.
    /// Turning such an object into null lets callers skip it with ?. alone.
    /// </summary>
    private static T? Alive<T>(T? obj) where T : EngineObject => EngineObject.IsAlive(obj) ? obj : null;
}
