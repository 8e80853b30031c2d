using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Identity;
using FlipHaul.Services;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>
/// The single-player stage HUD: short stunt awards for flips and wrecks, and at the finish the
/// stored stage and stunt totals, the finish panel and the leaderboard and achievement reports.
/// </summary>
public sealed class UIScriptSolo : Component
{
    public const float AwardSeconds = 5f;
    public const string SelectedStageKey = "SelectedStage";
    public const string SfxVolumeKey = "SFXVolume";
    public const string FinishMenuView = "FinishMenu";
    public const string SettingInGameView = "SettingInGame";
    public const int FirstSceneIndex = BuildIndices.Launch;

    /// <summary>Menu views the way back to the menu opens again, when the menu keeps them loaded.</summary>
    private static readonly string[] MenuViews = ["MGroup2", "StageMenu", "BackButton"];

    /// <summary>Stage scores that unlock the driver achievements, lowest first.</summary>
    public static readonly IReadOnlyList<(int Threshold, string Achievement)> Achievements =
    [
        (10, GameServiceIds.achievement_truck_driver),
        (50, GameServiceIds.achievement_truck_hot_driver),
        (53, GameServiceIds.achievement_truck_pro_driver),
        (150, GameServiceIds.achievement_truck_epic_driver),
        (250, GameServiceIds.achievement_truck_legendary_driver),
    ];

    public CarControllerSolo? carController;
    public FinishTrigger? finishTrigger;
    public string Stage = string.Empty;
    public int Scores;
    public int LegendScore;
    public int BackflipScore;
    public int FrontflipScore;
    public int WreckingScore;
    public bool BFlip;
    public bool FFlip;
    public bool Wrecking;
    public Label? StuntScore;
    public Label? StuntType;
    public Label? ScoreTitle;
    public Label? LegendText;
    public Label? TrackScore;
    public Label? BfText;
    public Label? FfText;
    public Label? TitleText;
    public GameObject? StuntAward;
    public AudioSource? StuntSound;
    /// <summary>The in-game service that the finish score is reported to.</summary>
    public InGameService? IGS;

    /// <summary>The finish panel's restart and back buttons, bound when the HUD wakes.</summary>
    public Button? RestartButton;
    public Button? BackButton;

    /// <summary>The run's strip at the top left: distance to the finish and the run time.</summary>
    public Label? DistanceText;
    public Label? TimeText;

    /// <summary>The key list that F1 shows and hides.</summary>
    public GameObject? HelpOverlay;

    /// <summary>The finish panel's lines about this run.</summary>
    public Label? FinishedText;
    public Label? RunTimeText;
    public Label? RunFlipsText;
    public Label? RunWrecksText;

    /// <summary>The finish panel's medal line (the medal and the gap to the next) and best-time line.</summary>
    public Label? MedalText;
    public Label? BestText;

    /// <summary>Whether a finish here counts (stored totals, boards, achievements); a replayed run's does not.</summary>
    public bool countsFinish = true;

    private bool _leaving;
    private float _finishX = float.NaN;
    private float? _startTime;
    private float? _finishTime;
    private int? _finishSteps;
    private int? _clockStoppedAt;

    /// <summary>
    /// The run's time, stopped at the finish: the truck's physics steps of 0.02 s since it was first
    /// driven or tipped (so a replay of the run times the same, and looking at the stage before the
    /// first key does not count), or game seconds since the first key on a stage without a truck. A
    /// pause does not count.
    /// </summary>
    public float RunSeconds => carController is not null && carController
        ? carController.TimedSteps(_finishSteps ?? _clockStoppedAt) * Engine.Time.FixedDeltaTime
        : _startTime is { } start ? (_finishTime ?? Time.TimeSinceStart) - start : 0f;

    /// <summary>Stops the run's clock at a step without a finish line (a run that ended in a wreck).</summary>
    public void StopClock(int steps) => _clockStoppedAt ??= steps;

    /// <summary>The physics steps the truck took to the finish line; null before the finish.</summary>
    public int? FinishSteps => _finishSteps;

    /// <summary>Raised once when the truck crosses the finish line, after the finish panel is up.</summary>
    public event Action? Finished;

    /// <summary>World units from the truck to the finish line, never below 0; null when the stage has no finish.</summary>
    public float? DistanceToFinish =>
        float.IsNaN(_finishX) || carController?.Body is not { } body || !body ? null : MathF.Max(0f, _finishX - body.Position.X);

    public bool HelpShown => HelpOverlay is not null && HelpOverlay && HelpOverlay.ActiveSelf;

    /// <summary>Whether the finish panel ("General", "FinishMenu") is shown.</summary>
    public bool FinishMenuShown => Views.IsVisible(ViewManager.DefaultCategory, FinishMenuView);

    /// <summary>Whether the on-screen controls ("General", "Controller") are shown.</summary>
    public bool ControllerShown => Views.IsVisible(ViewManager.DefaultCategory, CarInputSolo.ControllerView);

    public bool AwardShown => StuntAward is not null && StuntAward && StuntAward.ActiveSelf;

    /// <summary>A stage HUD on its own canvas, with the award panel and the finish panel built on it.</summary>
    public static UIScriptSolo Create(GameEngine engine)
    {
        var canvas = UIFactory.CreateCanvas(engine, "Stage HUD", sortOrder: 20);
        return canvas.GameObject.AddComponent<UIScriptSolo>();
    }

    public void CheckStage(string stage)
    {
        var store = Store;
        BackflipScore = store?.GetInt(StageCodes.BackflipKey) ?? 0;
        FrontflipScore = store?.GetInt(StageCodes.FrontflipKey) ?? 0;
        WreckingScore = store?.GetInt(StageCodes.WreckingKey) ?? 0;
        LegendScore = store?.GetInt(StageCodes.LegendKey) ?? 0;
        if (StageCodes.Find(stage) is { } info)
        {
            Scores = store?.GetInt(info.ScoreKey) ?? 0;
        }
    }

    public void ShowStuntAward()
    {
        if (FinishMenuShown)
        {
            // A landing after the line must not put the award box behind the finish card.
            return;
        }

        StuntAward?.SetActive(true);
        if (StuntSound is not null && StuntSound)
        {
            StuntSound.Volume = Store?.GetFloat(SfxVolumeKey) ?? 0f;
            StuntSound.Play();
        }

        var car = carController;
        if (BFlip)
        {
            SetAward(car?.backFlipTemp ?? 0, StuntAwards.BackFlipTitle);
        }

        if (FFlip)
        {
            SetAward(car?.frontFlipTemp ?? 0, StuntAwards.FrontFlipTitle);
        }

        if (Wrecking)
        {
            SetAward(car?.wreckingTemp ?? 0, StuntAwards.WreckTitle);
        }

        StartRoutine(CloseStuntAward());
    }

    public void FinishActive()
    {
        var first = _finishTime is null;
        _finishTime ??= Time.TimeSinceStart;
        _startTime ??= _finishTime;
        if (first)
        {
            _finishSteps = carController is not null && carController ? carController.Steps : null;
        }

        HideUI();
        if (countsFinish)
        {
            AddFinishScore(Stage);
        }

        ReadText();
        if (first)
        {
            Finished?.Invoke();
        }
    }

    public void HideUI()
    {
        StuntAward?.SetActive(false);
        Views.Show(ViewManager.DefaultCategory, FinishMenuView);
        Views.Hide(ViewManager.DefaultCategory, CarInputSolo.ControllerView);
        carController?.GasBrakeRelease();
        carController?.ReleaseFlip();
    }

    public void AddFinishScore(string stage)
    {
        Scores++;
        LegendScore++;
        BackflipScore += carController?.backFlipTemp ?? 0;
        FrontflipScore += carController?.frontFlipTemp ?? 0;
        WreckingScore += carController?.wreckingTemp ?? 0;
        var store = Store;
        store?.SetInt(StageCodes.BackflipKey, BackflipScore);
        store?.SetInt(StageCodes.FrontflipKey, FrontflipScore);
        store?.SetInt(StageCodes.WreckingKey, WreckingScore);
        IGS?.SaveScoreBf(BackflipScore);
        IGS?.SaveScoreFf(FrontflipScore);
        if (StageCodes.Find(stage) is { } info)
        {
            store?.SetInt(info.ScoreKey, Scores);
            SetText(ScoreTitle, info.ScoreTitle);
            SetText(TitleText, info.TrackTitle);
            IGS?.ReportScore(info.Leaderboard, Scores);
        }

        store?.SetInt(StageCodes.LegendKey, LegendScore);
        IGS?.SaveScoreLG(LegendScore);
        UnlockAchievements();
    }

    public void ReadText()
    {
        SetText(LegendText, Decimal(LegendScore));
        SetText(TrackScore, Decimal(Scores));
        SetText(BfText, Decimal(BackflipScore));
        SetText(FfText, Decimal(FrontflipScore));
        SetText(FinishedText, FinishedTimes(Scores));
        SetText(RunTimeText, Clock(RunSeconds));
        SetText(RunFlipsText, $"{Decimal(carController?.backFlipTemp ?? 0)} back, {Decimal(carController?.frontFlipTemp ?? 0)} front");
        SetText(RunWrecksText, Decimal(carController?.wreckingTemp ?? 0));
    }

    /// <summary>"Finished 1 time", "Finished 2 times".</summary>
    public static string FinishedTimes(int finishes) =>
        finishes == 1 ? "Finished 1 time" : $"Finished {Decimal(finishes)} times";

    /// <summary>A run time as minutes, seconds and tenths: "0:42.3", "12:05.0".</summary>
    public static string Clock(float seconds)
    {
        var tenths = (long)MathF.Floor(MathF.Max(0f, seconds) * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>Shows or hides the key list.</summary>
    public void ToggleHelp() => HelpOverlay?.SetActive(!HelpShown);

    public void RestartStage()
    {
        if (!BeginLeaving())
        {
            return;
        }

        // The stage on screen, not the stored choice: a stage opened by name plays again too.
        Engine.Scenes.LoadSceneAsync(Engine.Scenes.ActiveSceneIndex);
    }

    public void BackToMenu()
    {
        if (!BeginLeaving())
        {
            return;
        }

        foreach (var view in MenuViews)
        {
            if (Views.Find(ViewManager.DefaultCategory, view).Count > 0)
            {
                Views.Show(ViewManager.DefaultCategory, view);
            }
        }

        var index = BuildIndices.Menu;
        if (!Engine.Scenes.IsRegistered(index))
        {
            Log.Warning($"The menu scene {index} is not registered; opening the first scene instead.");
            index = FirstSceneIndex;
        }

        Engine.Scenes.LoadSceneAsync(index);
    }

    public void ShowSetting()
    {
        Views.Show(ViewManager.DefaultCategory, SettingInGameView);
        Views.Hide(ViewManager.DefaultCategory, CarInputSolo.ControllerView);
    }

    public void CloseSetting()
    {
        Views.Hide(ViewManager.DefaultCategory, SettingInGameView);
        Views.Show(ViewManager.DefaultCategory, CarInputSolo.ControllerView);
    }

    protected override void Awake()
    {
        if (StuntAward is null && GetComponent<Canvas>() is { } canvas)
        {
            StageHudLayout.Build(this, canvas);
        }

        RestartButton?.OnClick += RestartStage;
        BackButton?.OnClick += BackToMenu;
    }

    protected override void Start()
    {
        carController = Engine.FindFirst<CarControllerSolo>();
        IGS = Engine.FindFirst<InGameService>();
        // The finish line may stand on a stretch of ground that is switched off while far from the camera.
        finishTrigger = Engine.FindFirst<FinishTrigger>(includeInactive: true);
        if (IGS is null)
        {
            Log.Warning($"{nameof(UIScriptSolo)}: the stage has no score reporter; finishes are stored but not reported.");
        }

        Stage = finishTrigger?.Stage ?? string.Empty;
        _finishX = finishTrigger is not null ? finishTrigger.Transform.Position.X : float.NaN;
        CheckStage(Stage);
    }

    protected override void Update()
    {
        StartClockOnFirstInput();
        ShowRun();
        var input = InputSystem.Current;
        if (input is not null && input.GetKeyDown(Key.F1))
        {
            ToggleHelp();
        }

        if (!FinishMenuShown || input is null)
        {
            return;
        }

        if (input.Actions[InputActionNames.ResetPosition].WasPressedThisFrame || input.Actions[InputActionNames.Submit].WasPressedThisFrame)
        {
            RestartStage();
        }
        else if (input.Actions[InputActionNames.Cancel].WasPressedThisFrame)
        {
            BackToMenu();
        }
    }

    private void StartClockOnFirstInput()
    {
        if (_startTime is null && carController is { } car && car
            && (car.HoriTemp != 0f || car.FlipTemp != 0f || CarControllerSolo.HorizontalAxis != 0f))
        {
            _startTime = Time.TimeSinceStart;
        }
    }

    private void ShowRun()
    {
        if (DistanceToFinish is { } distance)
        {
            SetText(DistanceText, string.Create(CultureInfo.InvariantCulture, $"Finish {MathF.Ceiling(distance):0} m"));
        }

        SetText(TimeText, "Time " + Clock(RunSeconds));
    }

    private SettingsStore? Store => Engine.GetSubsystem<SettingsSubsystem>()?.Store;

    private ViewManager Views => ViewManager.Of(Engine);

    private static void SetText(Label? label, string text) => label?.Text = text;

    /// <summary>A key and a button may both ask in one frame; the scene is left once.</summary>
    private bool BeginLeaving()
    {
        if (_leaving)
        {
            return false;
        }

        _leaving = true;
        return true;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void SetAward(int count, string type)
    {
        SetText(StuntScore, Decimal(count));
        SetText(StuntType, type);
    }

    private void UnlockAchievements()
    {
        foreach (var (threshold, achievement) in Achievements)
        {
            if (Scores < threshold)
            {
                break;
            }

            Unlock(achievement);
        }
    }

    private void Unlock(string achievement)
    {
        switch (achievement)
        {
            case GameServiceIds.achievement_truck_driver: IGS?.UnlockDriverAcm(); break;
            case GameServiceIds.achievement_truck_hot_driver: IGS?.UnlockHotAcm(); break;
            case GameServiceIds.achievement_truck_pro_driver: IGS?.UnlockProAcm(); break;
            case GameServiceIds.achievement_truck_epic_driver: IGS?.UnlockEpicAcm(); break;
            default: IGS?.UnlockLegendAcm(); break;
        }
    }

    private IEnumerator CloseStuntAward()
    {
        yield return Wait.Seconds(AwardSeconds);
        StuntAward?.SetActive(false);
    }
}
