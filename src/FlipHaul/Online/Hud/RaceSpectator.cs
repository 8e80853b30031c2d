using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Cameras;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;

namespace FlipHaul.Online.Hud;

/// <summary>
/// Watching the running race: a game with no truck of its own in it (it joined late, or came
/// back after its place went) always watches; a player who finished watches from the results.
/// The camera follows one truck; C (or a gamepad shoulder) goes to the next one, and Escape
/// goes back to the results or, without a truck of one's own, leaves the race.
/// </summary>
public sealed class RaceSpectator : Component
{
    public const string WatchingLogLine = "Watching";
    public const string ShownText = "Watching ";
    public const string HintWithResults = "C next truck   Esc results";
    public const string HintLeave = "C next truck   Esc leave";

    /// <summary>The bar at the bottom that names the truck followed; switched off while not watching.</summary>
    public GameObject? bar;
    public Label? watchingText;
    public Label? hintText;

    private CarEntity? _followed;
    private bool _fromResults;
    private GameUI? _hud;

    /// <summary>True while the camera follows another truck than the own one.</summary>
    public bool IsWatching => _followed is not null;

    public CarEntity? Followed => _followed;

    /// <summary>From the results of a finished player: hides them and follows a truck still driving.</summary>
    public void WatchFromResults(GameUI hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        _hud = hud;
        _fromResults = true;
        hud.endRaceScreen?.GameObject.SetActive(false);
        Follow(Next(null));
    }

    /// <summary>Goes to the next truck of the race, in the order every machine lists them.</summary>
    public void NextTruck(int step = 1) => Follow(Next(_followed, step));

    protected override void Update()
    {
        if (Track.Current(Engine) is not { Object.IsValid: true })
        {
            return;
        }

        var spectator = IsSpectator();
        if (spectator && !IsWatching && CarRoster.Of(Engine).Cars.Count > 0)
        {
            _fromResults = false;
            Follow(Next(null));
        }
        else if (!spectator && IsWatching && !_fromResults)
        {
            // The own truck arrived after all (it comes back to this game): it has the camera.
            Follow(null);
        }

        if (_fromResults && IsWatching && _hud is not null && _hud && _hud.EndRaceShown)
        {
            // The results came back (the race closed): they replace the watching.
            StopFollowing();
        }

        if (!IsWatching)
        {
            return;
        }

        if (!_followed || _followed!.Object is not { IsValid: true })
        {
            Follow(Next(null));
        }

        ReadKeys();
    }

    private void ReadKeys()
    {
        var input = InputSystem.Current;
        if (input is null || input.KeyboardClaimed)
        {
            return;
        }

        if (input.GetKeyDown(Key.C) || input.Gamepads.Any(g => g.GetButtonDown(GamepadButton.RightShoulder)))
        {
            NextTruck();
        }
        else if (input.Gamepads.Any(g => g.GetButtonDown(GamepadButton.LeftShoulder)))
        {
            NextTruck(-1);
        }
        else if (input.GetKeyDown(Key.Escape) || input.Gamepads.Any(g => g.GetButtonDown(GamepadButton.B)))
        {
            StopWatching();
        }
    }

    private void StopWatching()
    {
        if (_fromResults && _hud is not null && _hud)
        {
            StopFollowing();
            _hud.ShowEndRaceScreen();
            return;
        }

        Log.Info("Leaving the race watched");
        Engine.FindFirst<GameLauncher>(includeInactive: true)?.LeaveSession();
    }

    /// <summary>
    /// This game is in the session but has no truck in the race: its record was made after the
    /// race began (its state is still the lobby's), and no truck is its own.
    /// </summary>
    private bool IsSpectator() =>
        NetworkPlayer.Local(Engine) is null
        && RoomPlayerRoster.Of(Engine).Local is { Object.IsValid: true, IsAway: false, GameState: RoomPlayer.EGameState.Lobby };

    /// <summary>Back to the own truck's camera.</summary>
    private void StopFollowing()
    {
        Follow(null);
        if (_hud?.Car?.Controller?.Model is { } model && Camera() is { } camera)
        {
            camera.target = model;
            camera.Snap();
        }
    }

    private CarEntity? Next(CarEntity? from, int step = 1)
    {
        var cars = CarRoster.Of(Engine).Cars.Where(c => c && c.Object is { IsValid: true } && !c.HasInputAuthority).OrderBy(c => c.Object!.Id).ToList();
        if (cars.Count == 0)
        {
            return null;
        }

        var driving = cars.Where(c => c.LapController is not { HasFinished: true }).ToList();
        if (from is null)
        {
            return driving.FirstOrDefault() ?? cars[0];
        }

        var index = cars.IndexOf(from);
        return cars[(((index < 0 ? 0 : index + step) % cars.Count) + cars.Count) % cars.Count];
    }

    private void Follow(CarEntity? car)
    {
        _followed = car;
        bar?.SetActive(car is not null);
        if (car is null)
        {
            return;
        }

        var name = CarNames.Of(car) ?? string.Empty;
        watchingText?.Text = ShownText + name;
        hintText?.Text = _fromResults ? HintWithResults : HintLeave;
        if (Camera() is { } camera && car.Controller?.Model is { } model)
        {
            camera.ReadyToGo();
            camera.target = model;
            camera.Snap();
        }

        Log.Info($"{WatchingLogLine} {name}");
    }

    private SmoothFollow2D? Camera() => RenderSystem.Of(Engine).MainCamera?.GetComponent<SmoothFollow2D>() ?? Engine.FindFirst<SmoothFollow2D>();
}
