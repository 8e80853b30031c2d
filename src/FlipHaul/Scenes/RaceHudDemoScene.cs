using System.Collections;
using System.Net;
using Engine.Core;
using Engine.Mathematics;
using FlipHaul.Display;
using FlipHaul.Identity;
using FlipHaul.Online.Chat;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using Net.Sessions;

namespace FlipHaul.Scenes;

/// <summary>
/// Shows the race HUD without the menus: hosts a session of its own on this machine, adds a
/// second driver ("Bob", a record with no machine behind it) and loads the first track. The
/// race then plays itself: the countdown, a few chat lines with the chat open, and after some
/// laps of both trucks the results table.
/// </summary>
public static class RaceHudDemoScene
{
    public const int BuildIndex = BuildIndices.RaceHudDemo;
    public const string Name = "race-hud-demo";

    public static void Build(GameEngine engine, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var preferences = OnlinePreferences.Of(engine);
        if (preferences.Client.Username.Length == 0)
        {
            preferences.Client.Username = "You";
        }

        preferences.Server.LobbyName = "HUD demo " + Environment.ProcessId;
        preferences.Server.TrackId = 0;
        preferences.Server.GameMode = 2;
        preferences.Server.MaxUsers = 2;
        var obj = new GameObject("GameLauncher", engine);
        engine.DontDestroyOnLoad(obj);
        var launcher = obj.AddComponent<GameLauncher>();
        launcher.carTemplates = i => TruckCarTemplate.ForCatalogue(engine, i);
        launcher.hostAddress = IPAddress.Loopback;
        obj.AddComponent<RaceHudDemo>();
        if (engine.FindFirst<Vsync>() is null)
        {
            // Opened by name, the scene has no launch scene before it to limit the frame rate.
            obj.AddComponent<Vsync>();
        }
    }

    /// <summary>The demo's own timeline, counted from the start of the race.</summary>
    private sealed class RaceHudDemo : Component
    {
        private RoomPlayer? _bob;

        protected override void Start() => StartRoutine(Play());

        private IEnumerator Play()
        {
            var launcher = GetComponent<GameLauncher>()!;
            launcher.SetCreateLobby();
            launcher.JoinOrCreateLobby();
            yield return Wait.Until(() => RoomPlayerRoster.Of(Engine).Local is { } local && local.Username.Length > 0);
            var runner = launcher.Runner!;
            _bob = runner.Spawn(launcher.Templates.RoomPlayer, Vec3.Zero, Quat.Identity, PlayerId.None)?.GetComponent<RoomPlayer>();
            _bob?.Username = "Bob";
            LevelManager.LoadTrack(Engine, BuildIndices.FirstTrack);
            yield return Wait.Until(() => Track.Current(Engine) is not null && CarRoster.Of(Engine).Cars.Count == 2);
            var track = Track.Current(Engine)!;
            yield return Wait.Until(() => track.StartRaceTimer.HasExpired(runner));
            yield return Wait.Seconds(1f);
            var chat = Engine.FindFirst<NetworkInGameMessages>();
            if (chat is not null && _bob is not null)
            {
                chat.OnGameMessageReceived(_bob, "good luck <b>everyone</b>!");
                RoomPlayerRoster.Of(Engine).Local?.RPC_InGameMessage("see you at the finish");
                chat.OnGameMessageReceived(_bob, "last one there buys the fuel");
                yield return Wait.Seconds(1f);
                chat.Open();
                yield return Wait.Seconds(3f);
                chat.Close();
            }

            foreach (var lap in Enumerable.Range(0, 3))
            {
                foreach (var (car, i) in CarRoster.Of(Engine).Cars.Select((c, i) => (c, i)).ToArray())
                {
                    Lap(track, car);
                    yield return Wait.Seconds(0.3f + (0.2f * i));
                }
            }
        }

        private static void Lap(Track track, CarEntity car)
        {
            if (car.LapController is not { } laps)
            {
                return;
            }

            foreach (var checkpoint in track.checkpoints)
            {
                laps.ProcessCheckpoint(checkpoint);
            }

            laps.ProcessFinishLine(track.finishLine!);
        }
    }
}
