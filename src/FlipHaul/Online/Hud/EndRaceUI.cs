using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using FlipHaul.Screens;

namespace FlipHaul.Online.Hud;

/// <summary>
/// The results panel: the finished cars ranked by race time, the own place, and on the leader's
/// machine the button back to the lobby once every car has finished. It keeps nothing of its own:
/// the table is rebuilt from the engine's cars whenever a lap is completed or a car comes or goes.
/// </summary>
public sealed class EndRaceUI : Component, GameUI.IGameUIComponent, IDisabledUI
{
    public const string ContinueLogLine = "Continue to lobby";

    public Button? continueEndButton;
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

        var finished = GetFinishedKarts(CarRoster.Of(Engine));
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

        EnsureContinueButton(finished);
        LogResults(finished);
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

    /// <summary>On the leader's machine the button shows exactly when every car has finished.</summary>
    public void EnsureContinueButton(IReadOnlyCollection<CarEntity> cars)
    {
        ArgumentNullException.ThrowIfNull(cars);
        if (RoomPlayerRoster.Of(Engine).Local is not { IsLeader: true } || continueEndButton is null)
        {
            return;
        }

        var everyoneFinished = cars.Count == CarRoster.Of(Engine).Cars.Count;
        var appears = everyoneFinished && !continueEndButton.GameObject.ActiveSelf;
        continueEndButton.GameObject.SetActive(everyoneFinished);
        if (appears)
        {
            // The leader's next step: Enter or the gamepad's A takes everyone back to the lobby.
            UISystem.Of(Engine).Select(continueEndButton, showFocus: true);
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

    private void LogResults(List<CarEntity> finished)
    {
        if (finished.Count == 0 || finished.Count != CarRoster.Of(Engine).Cars.Count)
        {
            return;
        }

        // Once: cars released as the session ends must not announce a second, shorter table.
        if (_lastResults.Length == 0)
        {
            _lastResults = "Results: " + string.Join(", ", finished.Select(c => $"{CarNames.Of(c) ?? string.Empty} {RaceClock.Format(c.LapController!.GetTotalRaceTime())}"));
            Log.Info(_lastResults);
        }
    }
}
