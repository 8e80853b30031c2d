using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// The daily run's lines on the stage HUD: the distance driven in the run strip, the day's best under
/// it, and when the run ends the end panel (the stage's finish panel) with why it ended, how far it
/// got and the day's best.
/// </summary>
public sealed class DailyRunHud : Component
{
    public const string Title = "Daily Run";
    public const string NewBest = "New best today!";

    public UIScriptSolo? hud;
    public CarControllerSolo? truck;
    public DailyRunJudge? judge;
    public string day = string.Empty;

    /// <summary>The day's best distance before this run; null when there is none.</summary>
    public float? best;

    public Label? BestText;

    /// <summary>Whether the day's best is shown under the run strip (not while watching a kept run).</summary>
    public bool showBest = true;

    private float _startX = float.NaN;
    private float _distance;

    /// <summary>The distance the run strip shows: from the start to where the truck is, or was when the run ended.</summary>
    public float Distance => _distance;

    /// <summary>"Best today 523.4 m", or "No run today yet".</summary>
    public static string BestLine(float? metres) => metres is { } m ? "Best today " + DailyRun.Metres(m) : "No run today yet";

    protected override void Start()
    {
        if (showBest && hud?.GetComponent<Canvas>() is { } canvas)
        {
            var strip = UIFactory.CreateImage(canvas, "DailyBest", StageHudLayout.PanelColor);
            strip.CornerRadius = 12f;
            strip.RaycastTarget = false;
            strip.RectTransform.Place(new Vec2(0f, 1f), new Vec2(20f, -134f), new Vec2(250f, 44f), new Vec2(0f, 1f));
            BestText = StageHudLayout.Text(strip, "DailyBestText", BestLine(best), 22f, StageHudLayout.Gold, 16f, 4f, 230f, 36f, HorizontalAlignment.Left);
        }
    }

    protected override void Update()
    {
        if (truck?.Body is not { } body || !body)
        {
            return;
        }

        if (float.IsNaN(_startX))
        {
            _startX = body.Position.X;
        }

        if (judge is not { Ended: true })
        {
            _distance = body.Position.X - _startX;
        }

        hud?.DistanceText?.Text = "Distance " + DailyRun.Metres(_distance);
    }

    /// <summary>The end panel, once the recorder kept the run: <paramref name="before"/> is the day's best before it.</summary>
    public void ShowEnd(RunRecording run, RunRecording? before)
    {
        if (hud is null || !hud)
        {
            return;
        }

        _distance = run.distance;
        var newBest = before is null || run.distance > before.distance;
        var bestNow = newBest ? run.distance : before!.distance;
        if (judge?.EndStep is { } end)
        {
            hud.StopClock(end);
        }

        hud.HideUI();
        hud.ReadText();
        hud.TitleText?.Text = $"{Title} {day}";
        hud.FinishedText?.Text = $"{judge?.EndReason ?? DailyRunJudge.Wrecked} after {DailyRun.Metres(run.distance)}";
        hud.MedalText?.Text = newBest ? NewBest : string.Empty;
        hud.BestText?.Text = BestLine(bestNow);
        hud.RunTimeText?.Text = UIScriptSolo.Clock(hud.RunSeconds);
        hud.RunFlipsText?.Text = $"{run.backFlips} back, {run.frontFlips} front";
        hud.RunWrecksText?.Text = run.wrecks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        hud.ScoreTitle?.Text = "Distance";
        hud.TrackScore?.Text = DailyRun.Metres(run.distance);
        BestText?.Text = BestLine(bestNow);
        Log.Info($"Daily run over: {hud.FinishedText?.Text}{(newBest ? " (the day's best)" : string.Empty)}.");
    }
}
