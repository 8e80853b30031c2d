using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using FlipHaul.Screens;

namespace FlipHaul.Online.Hud;

/// <summary>
/// The results panel: the finished cars ranked by race time, below them the cars still driving
/// with their lap (or, once the race was closed, as DNF), the own place, and on the leader's
/// machine the button that ends the race and, once every car is done, the one back to the lobby.
/// It keeps nothing of its own: the table is rebuilt from the engine's cars whenever a lap is
/// completed, a car comes or goes, or the race closes.
/// </summary>
public sealed class EndRaceUI : Component, GameUI.IGameUIComponent, IDisabledUI
{
    public const string ContinueLogLine = "Continue to lobby";

    public const string EndRaceLogLine = "The leader ended the race";

    public Button? continueEndButton;

    /// <summary>The leader's button that closes the race for those still driving.</summary>
    public Button? endRaceButton;

    /// <summary>Shown while someone still drives: the player watches the others instead of the table.</summary>
    public Button? watchButton;
    public RectTransform? resultsContainer;
    public Label? positionText;

    /// <summary>Makes one row under the container; a plain row when not set.</summary>
    public Func<Component, PlayerResultItem> rowTemplate = PlayerResultItem.Create;

    private CarEntity? _car;
    private CarRoster? _roster;
    private readonly HashSet<uint> _finishLogged = [];
    private string _lastResults = string.Empty;
    private bool _continued;

    public IReadOnlyList<PlayerResultItem> Rows =>
        resultsContainer is null ? [] : [.. resultsContainer.Transform.Children.Select(t => t.GameObject).Where(o => o.ActiveSelf).Select(o => o.GetComponent<PlayerResultItem>()).OfType<PlayerResultItem>()];

    public void Init(CarEntity entity)
    {
        _car = entity;
        if (continueEndButton is not null)
        {
            continueEndButton.OnClick -= Continue;
            continueEndButton.OnClick += Continue;
        }

        if (endRaceButton is not null)
        {
            endRaceButton.OnClick -= EndRace;
            endRaceButton.OnClick += EndRace;
        }
    }

    public void Setup()
    {
        _roster = CarRoster.Of(Engine);
        _roster.OnRaceCompleted += RedrawResultsList;
        _roster.OnKartSpawned += RedrawResultsList;
        _roster.OnKartDespawned += RedrawResultsList;
    }

    public void OnDestruction()
    {
        if (_roster is null)
        {
            return;
        }

        _roster.OnRaceCompleted -= RedrawResultsList;
        _roster.OnKartSpawned -= RedrawResultsList;
        _roster.OnKartDespawned -= RedrawResultsList;
        _roster = null;
    }

    /// <summary>The argument (what changed) is not needed: the whole table is drawn again.</summary>
    public void RedrawResultsList(CarComponent? updated)
    {
        if (resultsContainer is not null)
        {
            ClearParent(resultsContainer.Transform);
        }

        var roster = CarRoster.Of(Engine);
        var finished = GetFinishedKarts(roster);
        for (var i = 0; i < finished.Count; i++)
        {
            var car = finished[i];
            var place = i + 1;
            var time = car.LapController!.GetTotalRaceTime();
            var name = CarNames.Of(car) ?? string.Empty;
            if (resultsContainer is not null)
            {
                rowTemplate(resultsContainer).SetResult(name, time, place);
            }

            // The own row is known by its car, not by its name: two players may share a name.
            if (ReferenceEquals(car, _car))
            {
                positionText?.Text = RaceClock.Ordinal(place);
            }

            LogFinish(car, name, time);
        }

        var closed = Track.Current(Engine) is { IsClosed: true };
        var unfinished = GetUnfinishedKarts(roster);
        for (var i = 0; i < unfinished.Count; i++)
        {
            DrawUnfinished(unfinished[i], closed ? finished.Count + i + 1 : 0, closed);
        }

        EnsureContinueButton(finished);
        watchButton?.GameObject.SetActive(!closed && unfinished.Count > 0);
        LogResults(finished, closed ? unfinished : null);
    }

    /// <summary>
    /// The finished cars, fastest first. Equal times keep the order of the cars' network ids,
    /// which every machine shares, so every machine lists the same table.
    /// </summary>
    public static List<CarEntity> GetFinishedKarts(CarRoster roster)
    {
        ArgumentNullException.ThrowIfNull(roster);
        return
        [
            .. roster.Cars
                .Where(c => c && c.LapController is { Object.IsValid: true } laps && laps.HasFinished)
                .OrderBy(c => c.LapController!.GetTotalRaceTime())
                .ThenBy(c => c.Object?.Id ?? uint.MaxValue),
        ];
    }

    /// <summary>
    /// The cars still driving (or that were when the race closed), furthest first: by the lap,
    /// then the checkpoint passed, then the distance the host noted to the next one at the close,
    /// then the network id, so every machine ranks them alike.
    /// </summary>
    public static List<CarEntity> GetUnfinishedKarts(CarRoster roster)
    {
        ArgumentNullException.ThrowIfNull(roster);
        return
        [
            .. roster.Cars
                .Where(c => c && c.LapController is { Object.IsValid: true } laps && !laps.HasFinished)
                .OrderByDescending(c => c.LapController!.Lap)
                .ThenByDescending(c => c.LapController!.CheckpointIndex)
                .ThenBy(c => c.LapController!.DistanceLeft)
                .ThenBy(c => c.Object?.Id ?? uint.MaxValue),
        ];
    }

    /// <summary>
    /// On the leader's machine: Continue shows once every car has finished or the race was closed;
    /// until then, once the race runs, the button that ends it for those still driving.
    /// </summary>
    public void EnsureContinueButton(IReadOnlyCollection<CarEntity> cars)
    {
        ArgumentNullException.ThrowIfNull(cars);
        if (RoomPlayerRoster.Of(Engine).Local is not { IsLeader: true } || continueEndButton is null)
        {
            return;
        }

        var track = Track.Current(Engine);
        var everyoneDone = cars.Count == CarRoster.Of(Engine).Cars.Count || track is { IsClosed: true };
        var appears = everyoneDone && !continueEndButton.GameObject.ActiveSelf;
        continueEndButton.GameObject.SetActive(everyoneDone);
        endRaceButton?.GameObject.SetActive(!everyoneDone && track is { Object.IsValid: true });
        if (appears)
        {
            // The leader's next step: Enter or the gamepad's A takes everyone back to the lobby.
            UISystem.Of(Engine).Select(continueEndButton, showFocus: true);
        }
    }

    /// <summary>The standing of a car still driving: "Lap 2/3".</summary>
    public static string LapStanding(int lap, int lapCount) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Lap {Math.Clamp(lap, 1, Math.Max(1, lapCount))}/{lapCount}");
    public const string DnfStanding = "DNF";

    /// <summary>The standing of a car whose player's game dropped out and may come back.</summary>
    public const string AwayStanding = "Away";

    private void DrawUnfinished(CarEntity car, int place, bool closed)
    {
        var name = CarNames.Of(car) ?? string.Empty;
        var laps = car.LapController!;
        var lapCount = SessionSettingsState.Of(Engine).Instance?.GameType?.lapCount ?? 0;
        var away = car.Controller?.RoomUser is { Object.IsValid: true, IsAway: true };
        var standing = closed ? DnfStanding : away ? AwayStanding : LapStanding(laps.Lap, lapCount);
        if (resultsContainer is not null)
        {
            rowTemplate(resultsContainer).SetStanding(name, place, standing);
        }

        if (ReferenceEquals(car, _car) && closed)
        {
            positionText?.Text = DnfStanding;
        }

        if (closed && car.Object is { } obj && _finishLogged.Add(obj.Id))
        {
            Log.Info($"Did not finish: {name}");
        }
    }

    /// <summary>Switched off at once so the old rows never draw beside the new ones, then destroyed.</summary>
    public static void ClearParent(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var child in parent.Children.ToArray())
        {
            child.GameObject.SetActive(false);
            child.GameObject.Engine?.Destroy(child.GameObject);
        }
    }

    private void Continue()
    {
        if (_continued)
        {
            return;
        }

        _continued = true;
        Log.Info(ContinueLogLine);
        LevelManager.LoadMenu(Engine);
    }

    private void LogFinish(CarEntity car, string name, float time)
    {
        if (car.Object is { } obj && _finishLogged.Add(obj.Id))
        {
            Log.Info($"Finished: {name} {RaceClock.Format(time)}");
        }
    }

    /// <summary>The whole table once it is final: every car finished, or the race closed (then the others as DNF).</summary>
    private void LogResults(List<CarEntity> finished, List<CarEntity>? didNotFinish)
    {
        var all = finished.Count + (didNotFinish?.Count ?? 0);
        if (all == 0 || all != CarRoster.Of(Engine).Cars.Count)
        {
            return;
        }

        // A session shutting down despawns the cars one by one: the tables on the way are no results.
        if (Track.Current(Engine) is not { Runner: { IsShutdown: false, IsRunning: true } })
        {
            return;
        }

        // Once: cars released as the session ends must not announce a second, shorter table.
        if (_lastResults.Length == 0)
        {
            var rows = finished.Select(c => $"{CarNames.Of(c) ?? string.Empty} {RaceClock.Format(c.LapController!.GetTotalRaceTime())}")
                .Concat((didNotFinish ?? []).Select(c => $"{CarNames.Of(c) ?? string.Empty} {DnfStanding}"));
            _lastResults = "Results: " + string.Join(", ", rows);
            Log.Info(_lastResults);
        }
    }

    private void EndRace()
    {
        if (Track.Current(Engine) is { } track && track.Close("the leader ended the race"))
        {
            Log.Info(EndRaceLogLine);
        }
    }
}
