using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Driving;
using FlipHaul.Identity;

namespace FlipHaul.Runs;

/// <summary>
/// Plays a kept run on its stage with the real physics: pause, speeds from 0.25x to 4x and a
/// scrubber. Time runs by the time scale, so every step is the run's own; seeking ahead runs the
/// steps fast, seeking back loads the stage again and runs fast to the place. Keys: Space pause,
/// Left/Right 5 s back or on, Up/Down faster or slower, Escape back to the menu.
/// </summary>
public sealed class ReplayViewer : Component
{
    public const string ViewerCanvas = "Replay viewer";
    public static readonly IReadOnlyList<float> Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    /// <summary>Most steps run in one frame while seeking ahead.</summary>
    public const int SeekStepsPerFrame = 150;

    public const int SeekSeconds = 5;

    public RunRecording? run;
    public CarControllerSolo? truck;

    private int? _target;
    private Slider? _scrubber;
    private Label? _clock;
    private Label? _pauseLabel;
    private readonly List<Label> _speedLabels = [];
    private bool _leaving;
    private Color _plainLabel = Color.Black;

    /// <summary>The chosen speed's label colour on its button.</summary>
    public static readonly Color Chosen = new(0.85f, 0.4f, 0.05f);

    public bool Paused { get; private set; }

    public float Speed { get; private set; } = 1f;

    /// <summary>The step being run fast to; null when playing.</summary>
    public int? SeekTarget => _target;

    /// <summary>The viewer for a run whose stage has just been built with its commands driving.</summary>
    public static ReplayViewer Open(GameEngine engine, RunRecording run, int startStep)
    {
        var viewer = new GameObject("Replay viewer", engine).AddComponent<ReplayViewer>();
        viewer.run = run;
        viewer.truck = engine.FindFirst<CarControllerSolo>();
        viewer._target = startStep > 0 ? startStep : null;
        viewer.Build();
        engine.Log.Info($"Replay viewer: {run.stage}, {run.steps} steps");
        return viewer;
    }

    public void TogglePause() => Paused = !Paused;

    public void SetSpeed(float speed)
    {
        Speed = Math.Clamp(speed, Speeds[0], Speeds[^1]);
        Paint();
    }

    /// <summary>Goes to a step: ahead by running fast, back by loading the stage again.</summary>
    public void SeekTo(int step)
    {
        if (run is null || truck is null || _leaving)
        {
            return;
        }

        step = Math.Clamp(step, 0, run.steps);
        if (step >= truck.Steps)
        {
            _target = step;
            return;
        }

        _leaving = true;
        Time.TimeScale = 1f;
        RunReplayRequest.Watch(Engine, run, step);
    }

    public void BackToMenu()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        Time.TimeScale = 1f;
        Engine.Scenes.LoadSceneAsync(Engine.Scenes.IsRegistered(BuildIndices.Menu) ? BuildIndices.Menu : BuildIndices.Launch);
    }

    protected override void Start() => ViewManager.Of(Engine).Hide(ViewManager.DefaultCategory, CarInputSolo.ControllerView, instant: true);

    protected override void Update()
    {
        if (run is null || truck is null || !truck || _leaving)
        {
            return;
        }

        ReadKeys();
        // The run's finish panel would cover the stage; the viewer has its own way back.
        var views = ViewManager.Of(Engine);
        if (views.IsVisible(ViewManager.DefaultCategory, UIScriptSolo.FinishMenuView))
        {
            views.Hide(ViewManager.DefaultCategory, UIScriptSolo.FinishMenuView, instant: true);
        }

        if (_scrubber is { IsPressed: false } && (int)_scrubber.Value != Math.Min(truck.Steps, run.steps) && _scrubberMoved)
        {
            _scrubberMoved = false;
            SeekTo((int)_scrubber.Value);
        }

        Time.TimeScale = TimeScaleNow();
        _scrubber?.SetValueWithoutNotify(Math.Min(truck.Steps, run.steps));
        _clock?.Text = $"{StageMedals.Clock(Math.Min(truck.Steps, run.steps))} / {StageMedals.Clock(run.steps)}";
        _pauseLabel?.Text = Paused ? "Play" : "Pause";
    }

    protected override void OnDestroy()
    {
        if (GameObject.Engine is { } engine)
        {
            engine.Time.TimeScale = 1f;
        }
    }

    private bool _scrubberMoved;

    /// <summary>Paused or at the end: 0; seeking: as fast as the steps left ask; else the chosen speed.</summary>
    private float TimeScaleNow()
    {
        var steps = truck!.Steps;
        if (_target is { } target)
        {
            if (steps >= target)
            {
                _target = null;
            }
            else
            {
                var frame = MathF.Max(Time.UnscaledDeltaTime, 1f / 240f);
                return Math.Min(target - steps, SeekStepsPerFrame) * Time.FixedDeltaTime / frame;
            }
        }

        return Paused || steps >= run!.steps ? 0f : Speed;
    }

    private void ReadKeys()
    {
        if (InputSystem.Current is not { } input)
        {
            return;
        }

        if (input.GetKeyDown(Key.Space))
        {
            TogglePause();
        }
        else if (input.GetKeyDown(Key.Left))
        {
            SeekTo(truck!.Steps - SeekSeconds * 50);
        }
        else if (input.GetKeyDown(Key.Right))
        {
            SeekTo(truck!.Steps + SeekSeconds * 50);
        }
        else if (input.GetKeyDown(Key.Up))
        {
            SetSpeed(Speeds.FirstOrDefault(s => s > Speed, Speeds[^1]));
        }
        else if (input.GetKeyDown(Key.Down))
        {
            SetSpeed(Speeds.LastOrDefault(s => s < Speed, Speeds[0]));
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            BackToMenu();
        }
    }

    private void Build()
    {
        var canvas = UIFactory.CreateCanvas(Engine, ViewerCanvas, sortOrder: 40);
        canvas.GameObject.Transform.SetParent(Transform);
        var bar = UIFactory.CreateImage(canvas, "Bar", StageHudLayout.PanelColor);
        bar.CornerRadius = 16f;
        bar.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 20f), new Vec2(1180f, 130f), new Vec2(0.5f, 0f));
        StageHudLayout.Text(bar, "ReplayTitle", "REPLAY", 24f, StageHudLayout.Gold, 24f, 88f, 200f, 34f, HorizontalAlignment.Left);
        _clock = StageHudLayout.Text(bar, "ReplayClock", string.Empty, 24f, Color.White, 860f, 88f, 296f, 34f, HorizontalAlignment.Right);
        var keys = StageHudLayout.Text(bar, "ReplayKeys", "Space pause   Left/Right 5 s   Up/Down speed   Esc menu", 17f, StageHudLayout.Muted, 230f, 90f, 620f, 28f, HorizontalAlignment.Center);
        keys.FontStyle = UIFontStyle.Regular;
        _scrubber = UIFactory.CreateSlider(bar, "Scrubber", 0f, Math.Max(1, run!.steps), 0f);
        _scrubber.WholeNumbers = true;
        _scrubber.RectTransform.Place(Vec2.Zero, new Vec2(24f, 62f), new Vec2(1132f, 22f), Vec2.Zero);
        _scrubber.OnValueChanged += _ => _scrubberMoved = true;
        _pauseLabel = Button(bar, "Pause", 24f, TogglePause);
        for (var i = 0; i < Speeds.Count; i++)
        {
            var speed = Speeds[i];
            _speedLabels.Add(Button(bar, SpeedText(speed), 190f + i * 130f, () => SetSpeed(speed)));
        }

        _plainLabel = _speedLabels[0].Color;

        Button(bar, "Menu", 1000f, BackToMenu);
        Paint();
    }

    private static string SpeedText(float speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";

    private Label Button(Image bar, string text, float x, Action click)
    {
        var button = UIFactory.CreateButton(bar, text, text, 22f);
        button.RectTransform.Place(Vec2.Zero, new Vec2(x, 10f), new Vec2(text == "Menu" || text == "Pause" ? 150f : 120f, 44f), Vec2.Zero);
        button.OnClick += click;
        return button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
    }

    private void Paint()
    {
        for (var i = 0; i < _speedLabels.Count; i++)
        {
            _speedLabels[i].Color = Speeds[i] == Speed ? Chosen : _plainLabel;
        }
    }
}
