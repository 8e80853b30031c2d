using Engine.Core;
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Chat;
using FlipHaul.Online.Match;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using FlipHaul.Online.Timing;
using FlipHaul.Screens;

namespace FlipHaul.Online.Hud;

/// <summary>
/// The race HUD of the own car: the start countdown, the lap count, each finished lap's time and the
/// running race time, the reset and pause buttons, and at the finish the results panel.
/// </summary>
public sealed class GameUI : Component, ICarHud, IResetButtonHost
{
    public const float CountdownStartSeconds = 3f;
    public const string NoTrackWarning = "You need to initialize the GameUI on a track for track-specific values to be updated!";
    public const string ReadyLogLine = "Race HUD ready";
    public const string CountdownLogLine = "Countdown started";
    public const string RaceStartedLogLine = "Race started";
    public const string ConnectionLogLine = "Race connection: ";

    /// <summary>Frames between two looks at the connection's path (a player who joins or leaves changes the host's count).</summary>
    private const int ConnectionFrames = 30;

    /// <summary>A part of the HUD that needs the car it shows; given it when the HUD starts.</summary>
    public interface IGameUIComponent
    {
        void Init(CarEntity entity);
    }

    public CountdownAnimator? countdownAnimator;
    public GameObject? timesContainer;
    public EndRaceUI? endRaceScreen;
    public Label? raceTimeText;
    public List<Label> lapTimeTexts = [];
    public Button? continueEndButton;
    public GameObject? resetButton;

    /// <summary>Shows "{lap}/{laps}" beside its caption.</summary>
    public Label? lapCountText;
    public Button? pauseButton;
    public RacePauseMenu? pauseMenu;

    /// <summary>Small, at the foot of the lap card: "Direct", "Relayed", "Hosting, 1 relayed".</summary>
    public Label? connectionText;

    /// <summary>The closing countdown after the first finish, shown to everyone: "Race ends in 27".</summary>
    public GameObject? closingCard;
    public Label? closingText;

    /// <summary>The screen the race itself is: the pause screen goes back to it when no menu screen came before.</summary>
    public UIScreen? raceScreen;
    public UIScript? uiScript;

    private bool _startedCountdown;
    private bool _raceStarted;
    private CarLapController? _lapHandlerOn;
    private int[] _shownLapTicks = [];
    private NetworkInGameMessages? _chat;
    private bool _chatLooked;
    private bool _closingShown;
    private bool _closedSeen;
    private int _closingSecondsShown = -1;
    private int _connectionFrame;

    public CarEntity? Car { get; private set; }

    public CarController? CarController => Car?.Controller;

    /// <summary>The car's reset trigger shows it while the truck is stuck on its roof.</summary>
    public GameObject? ResetButton => resetButton;

    public bool StartedCountdown => _startedCountdown;

    public bool EndRaceShown => endRaceScreen is not null && endRaceScreen && endRaceScreen.GameObject.ActiveSelf;

    public void Init(CarEntity car)
    {
        ArgumentNullException.ThrowIfNull(car);
        Car = car;
        foreach (var part in GameObject.GetComponentsInChildren<IGameUIComponent>(includeInactive: true))
        {
            part.Init(car);
        }

        BindHudButtons(car);
        DetachLapHandler();
        if (car.LapController is { } laps)
        {
            laps.OnLapChanged += SetLapCount;
            _lapHandlerOn = laps;
        }

        if (Track.Current(Engine) is null)
        {
            Log.Warning(NoTrackWarning);
        }

        var lapCount = LapCount;
        if (lapCount == 0)
        {
            timesContainer?.SetActive(false);
        }
        else
        {
            // The lap controller counts from lap 1 once it is spawned, which may be just after this.
            var lap = car.LapController is { Object.IsValid: true } current ? current.Lap : 1;
            SetLapCount(Math.Max(1, lap), lapCount);
            ShowLapLabels(lapCount);
        }

        continueEndButton?.GameObject.SetActive(car.Object is { HasStateAuthority: true });
        Log.Info(ReadyLogLine);
    }

    void ICarHud.ShowRaceEnd() => ShowEndRaceScreen();

    public void UpdateLapTimes()
    {
        if (Car?.LapController is not { Object.IsValid: true } laps || laps.Runner is not { } runner)
        {
            return;
        }

        var ticks = laps.LapTicks;
        var count = Math.Min(ticks.Length, lapTimeTexts.Count);
        if (_shownLapTicks.Length != count)
        {
            _shownLapTicks = [.. Enumerable.Repeat(-1, count)];
        }

        // A label is written only when its lap changed, so a steady lap costs no text per frame.
        for (var i = 0; i < count; i++)
        {
            var end = ticks[i];
            var start = i == 0 ? laps.StartRaceTick : ticks[i - 1];
            var shown = end == 0 ? 0 : end - start;
            if (shown == _shownLapTicks[i])
            {
                continue;
            }

            _shownLapTicks[i] = shown;
            if (end == 0)
            {
                lapTimeTexts[i].Text = string.Empty;
            }
            else
            {
                SetLapTimeText(TickHelper.TickToSeconds(runner, end - start), i);
            }
        }

        SetRaceTimeText(laps.GetTotalRaceTime());
    }

    public void SetLapTimeText(float time, int index)
    {
        if (index >= 0 && index < lapTimeTexts.Count)
        {
            lapTimeTexts[index].Text = RaceClock.FormatLap(time, index);
        }
    }

    public void SetRaceTimeText(float time) => raceTimeText?.Text = RaceClock.Format(time);

    /// <summary>The lap being driven, never past the last one (the finish makes it one more).</summary>
    public void SetLapCount(int lap, int maxLaps)
    {
        var text = $"{Math.Min(lap, maxLaps)}/{maxLaps}";
        if (lapCountText is null || lapCountText.Text == text)
        {
            return;
        }

        lapCountText.Text = text;
        if (maxLaps > 0)
        {
            Log.Info($"Lap {text}");
        }
    }

    /// <summary>Only the race's laps get a label; the card shrinks to them.</summary>
    private void ShowLapLabels(int lapCount)
    {
        for (var i = 0; i < lapTimeTexts.Count; i++)
        {
            lapTimeTexts[i].GameObject.SetActive(i < lapCount);
        }

        GameUILayout.FitTimes(this, Math.Min(lapCount, lapTimeTexts.Count));
    }

    public void ShowResetButton() => resetButton?.SetActive(true);

    public void ShowEndRaceScreen()
    {
        if (endRaceScreen is null)
        {
            return;
        }

        endRaceScreen.GameObject.SetActive(true);
        endRaceScreen.RedrawResultsList(null);
        resetButton?.SetActive(false);
        uiScript = Engine.FindFirst<UIScript>();
        uiScript?.FinishActive();
    }

    public void OpenPauseMenu() => InterfaceManager.GetInstance(Engine)?.OpenPauseMenu();

    protected override void Awake()
    {
        if (endRaceScreen is null && GetComponent<Canvas>() is { } canvas)
        {
            GameUILayout.Build(this, canvas);
        }

        pauseButton?.OnClick += OpenPauseMenu;
        if (UIScreen.ActiveOn(Engine) is null && raceScreen is not null)
        {
            UIScreen.Focus(raceScreen);
        }

        if (pauseMenu is not null && InterfaceManager.GetInstance(Engine) is { } manager)
        {
            manager.pauseMenu = pauseMenu;
        }
    }

    protected override void Update()
    {
        if (Car is null || !Car || Car.LapController is not { Object.IsValid: true } laps)
        {
            return;
        }

        CheckCountdown();
        FollowClosing();
        ShowConnection(laps);
        if (laps.Enabled)
        {
            UpdateLapTimes();
        }

        ReadPauseKey();
        QuietChat();
    }

    protected override void OnDestroy()
    {
        DetachLapHandler();
        if (pauseMenu is not null && InterfaceManager.GetInstance(Engine) is { } manager && ReferenceEquals(manager.pauseMenu, pauseMenu))
        {
            manager.pauseMenu = null;
        }
    }

    private int LapCount => SessionSettingsState.Of(Engine).Instance?.GameType?.lapCount ?? 0;

    /// <summary>Starts the countdown once, when three seconds or less remain; then notes the start itself.</summary>
    private void CheckCountdown()
    {
        if (Track.Current(Engine) is not { Object.IsValid: true, Runner: { } runner } track)
        {
            return;
        }

        var timer = track.StartRaceTimer;
        // A game that comes back to a running race has no countdown to show.
        if (!_startedCountdown && !_raceStarted && timer.IsRunning && timer.HasExpiredNow(runner))
        {
            _startedCountdown = true;
        }

        if (!_startedCountdown && timer.IsRunning && timer.RemainingSecondsNow(runner) is { } remaining && remaining <= CountdownStartSeconds)
        {
            _startedCountdown = true;
            countdownAnimator?.SetTrigger(CountdownAnimator.StartCountdown);
            Log.Info(CountdownLogLine);
        }

        if (!_raceStarted && timer.IsRunning && timer.HasExpiredNow(runner))
        {
            _raceStarted = true;
            Log.Info(RaceStartedLogLine);
        }
    }

    public const string ClosingShownLogLine = "Race ends in";
    public static string ClosingText(int seconds) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Race ends in {seconds}");

    /// <summary>
    /// The closing countdown while it runs; once the race is closed a truck still driving is out,
    /// so its player gets the results, and the table is drawn again with the DNF rows.
    /// </summary>
    private void FollowClosing()
    {
        if (Track.Current(Engine) is not { Object.IsValid: true, Runner: { } runner } track)
        {
            return;
        }

        var closed = track.IsClosed;
        var remaining = closed ? null : track.EndRaceTimer.RemainingSecondsNow(runner);
        var seconds = remaining is { } left ? (int)Math.Ceiling(left) : -1;
        closingCard?.SetActive(seconds >= 0);
        if (seconds >= 0 && seconds != _closingSecondsShown)
        {
            closingText?.Text = ClosingText(seconds);
            if (!_closingShown)
            {
                _closingShown = true;
                Log.Info($"{ClosingShownLogLine} {seconds} s");
            }
        }

        _closingSecondsShown = seconds;
        if (closed && !_closedSeen)
        {
            _closedSeen = true;
            if (!EndRaceShown)
            {
                ShowEndRaceScreen();
            }
            else
            {
                endRaceScreen?.RedrawResultsList(null);
            }
        }
    }

    /// <summary>The words change seldom: they are looked at twice a second and the label written only when they differ.</summary>
    private void ShowConnection(CarLapController laps)
    {
        if (connectionText is null || _connectionFrame-- > 0 || laps.Runner is not { IsRunning: true } runner)
        {
            return;
        }

        _connectionFrame = ConnectionFrames;
        var words = ConnectionWords.Race(runner.IsServer, runner.HostPath, ConnectionWords.RelayedPlayers(runner));
        if (connectionText.Text != words)
        {
            connectionText.Text = words;
            Log.Info(ConnectionLogLine + words);
        }
    }

    /// <summary>The closed chat's lines would lie over the results and the pause screen.</summary>
    private void QuietChat()
    {
        if (!_chatLooked || (_chat is not null && !_chat))
        {
            // Looked for once (and again only if it went): a scene without a chat costs no search a frame.
            _chatLooked = true;
            _chat = Engine.FindFirst<NetworkInGameMessages>(includeInactive: true);
        }

        var quiet = EndRaceShown || (pauseMenu is not null && pauseMenu.IsOpen);
        if (_chat is not null && _chat.Quiet != quiet)
        {
            _chat.Quiet = quiet;
        }
    }

    private void ReadPauseKey()
    {
        var input = InputSystem.Current;
        if (Spectator() is { IsWatching: true })
        {
            // Escape goes back to the results while this player watches the others.
            return;
        }

        if (input is not null && !EndRaceShown && input.Actions.TryGet(InputActionNames.Pause, out var pause) && pause.WasPressedThisFrame)
        {
            if (pauseMenu is not null && pauseMenu.IsOpen)
            {
                pauseMenu.Resume();
            }
            else
            {
                OpenPauseMenu();
            }
        }
    }

    /// <summary>
    /// The on-screen buttons hold virtual buttons that the car's actions also listen to. The car
    /// copies its actions when it is spawned, just after this, so the bindings are in its copies.
    /// </summary>
    private void BindHudButtons(CarEntity car)
    {
        if (car.InputData is not { } data || Engine.GetSubsystem<InputSystem>()?.Actions is not { } actions)
        {
            return;
        }

        data.accelerate = WithButton(data.accelerate, actions, InputActionNames.Gas, CarInput.GasButton);
        data.reverse = WithButton(data.reverse, actions, InputActionNames.Brake, CarInput.BrakeButton);
        data.frontflip = WithButton(data.frontflip, actions, InputActionNames.FlipFront, CarInput.FlipRightButton);
        data.backflip = WithButton(data.backflip, actions, InputActionNames.FlipBack, CarInput.FlipLeftButton);
        data.resetPos = WithButton(data.resetPos, actions, InputActionNames.ResetPosition, GameUILayout.ResetButtonName);
    }

    private static InputAction? WithButton(InputAction? action, InputActionMap actions, string name, string button)
    {
        var source = action ?? (actions.TryGet(name, out var shared) ? shared : null);
        var binding = InputBinding.FromVirtual(button);
        if (source is null || source.Bindings.Contains(binding))
        {
            return source;
        }

        var withButton = source.Clone();
        withButton.AddBinding(binding);
        return withButton;
    }

    private RaceSpectator? _spectator;

    private RaceSpectator? Spectator() => _spectator is not null && _spectator ? _spectator : _spectator = Engine.FindFirst<RaceSpectator>();

    /// <summary>The results' watch button: hides them and follows a truck still driving.</summary>
    public void WatchRace()
    {
        if (Spectator() is { } spectator)
        {
            spectator.WatchFromResults(this);
        }
    }

    private void DetachLapHandler()
    {
        if (_lapHandlerOn is not null)
        {
            _lapHandlerOn.OnLapChanged -= SetLapCount;
            _lapHandlerOn = null;
        }
    }
}
