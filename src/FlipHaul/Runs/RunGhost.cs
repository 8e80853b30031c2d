using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// The stage's best run driving beside the truck: a see-through copy of that run's truck, with no
/// body, collider or sound, put each frame where the best run was after as many physics steps as the
/// truck has driven, and a HUD line with the gap in seconds ("Ghost +1.24 s" behind it, "-0.50 s"
/// ahead). The poses come from replaying the best run in an engine of its own, off the main
/// thread; until they are ready there is no ghost.
/// </summary>
public sealed class RunGhost : Component
{
    public const string GhostName = "Ghost";
    public const float Alpha = 0.38f;

    /// <summary>Drawn this far behind the truck, so the truck covers it where they overlap.</summary>
    public const float Depth = 0.6f;

    public static readonly Color Tint = new(0.75f, 0.9f, 1f, Alpha);

    public CarControllerSolo? truck;

    /// <summary>The truck the best run drove, the ghost's look.</summary>
    public ObjectTemplate? look;

    /// <summary>The best run's poses, being worked out; null result when it could not be replayed.</summary>
    public Task<RunPoses?>? poses;

    public Label? GapText;

    /// <summary>Where the gap line's strip sits, from the HUD's top edge (below the run strip).</summary>
    public float gapTop = -134f;

    /// <summary>The best run's first drive or tip: the ghost sets off from there when the truck first does.</summary>
    public int ghostStart;

    private RunPoses? _poses;
    private GameObject? _ghost;
    private Transform? _rear;
    private Transform? _front;
    private UIScriptSolo? _hud;

    /// <summary>The ghost once it drives; null before its poses are ready.</summary>
    public GameObject? Ghost => _ghost;

    /// <summary>Seconds the truck is behind the ghost at the same place (negative: ahead); null while there is no ghost.</summary>
    public float? GapSeconds { get; private set; }

    public const string PassedLine = "Ghost passed";

    /// <summary>"Ghost +1.24 s" or "Ghost -0.50 s".</summary>
    public static string GapLine(float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"Ghost {(seconds >= 0f ? "+" : "-")}{MathF.Abs(seconds):0.00} s");

    protected override void Start() => _hud = Engine.FindFirst<UIScriptSolo>();

    protected override void Update()
    {
        if (_poses is null && !TakePoses())
        {
            return;
        }

        if (_ghost is null || truck is null || !truck || truck.Body is not { } body || !body)
        {
            return;
        }

        var step = GhostStep(truck, _hud?.FinishSteps ?? truck.Steps);
        Place(_poses!.At(step));
        if (_poses.StepsBehind(body.Position.X, step) is { } behind)
        {
            GapSeconds = behind * StageMedals.StepSeconds;
            GapText?.Text = GapLine(GapSeconds.Value);
        }
        else
        {
            // Farther than the best run ever got (a daily run beating the day's best): no gap to show.
            GapSeconds = null;
            GapText?.Text = PassedLine;
        }
    }

    /// <summary>The best run's step beside the truck's: both clocks start at their first drive or tip.</summary>
    private int GhostStep(CarControllerSolo driver, int step) =>
        driver.FirstDriveStep is { } first ? ghostStart + Math.Max(0, step - first) : ghostStart;

    protected override void OnDestroy()
    {
        if (_ghost is not null && _ghost)
        {
            Engine.DestroyImmediate(_ghost);
        }

        if (GapText is not null && GapText)
        {
            Engine.DestroyImmediate(GapText.GameObject.Transform.Parent?.GameObject ?? GapText.GameObject);
        }
    }

    private bool TakePoses()
    {
        if (poses is not { IsCompleted: true } task)
        {
            return false;
        }

        poses = null;
        _poses = task.IsCompletedSuccessfully ? task.Result : null;
        if (_poses is not { Count: > 0 } || look is null)
        {
            Log.Warning("The stage's best run could not be replayed; this run has no ghost.");
            _poses = null;
            Enabled = false;
            return false;
        }

        MakeGhost(look);
        return true;
    }

    private void MakeGhost(ObjectTemplate template)
    {
        var ghost = Engine.Instantiate(template, _poses!.At(0).Body.Position, Quat.Identity);
        StripToLook(ghost);
        ghost.Name = GhostName;
        ghost.Tag = string.Empty;
        _rear = ghost.Transform.FindChild("RearWheel");
        _front = ghost.Transform.FindChild("FrontWheel");
        _ghost = ghost;
        GapText = MakeGapLine();
    }

    /// <summary>Everything but the drawing goes: bodies, colliders, joints, controllers, sounds, particles.</summary>
    public static void StripToLook(GameObject ghost)
    {
        foreach (var component in ghost.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component is global::Engine.Core.Transform or MeshFilter)
            {
                continue;
            }

            if (component is MeshRenderer renderer)
            {
                renderer.Materials = [.. renderer.Materials.Select(SeeThrough)];
                continue;
            }

            ghost.Engine!.DestroyImmediate(component);
        }
    }

    private static Material SeeThrough(Material material)
    {
        var copy = material.Clone();
        var c = material.Color;
        copy.Color = new Color(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Alpha);
        return copy;
    }

    private void Place((RunPoses.Pose Body, RunPoses.Pose Rear, RunPoses.Pose Front) pose)
    {
        Set(_ghost!.Transform, pose.Body);
        Set(_rear, pose.Rear);
        Set(_front, pose.Front);
    }

    private static void Set(Transform? transform, RunPoses.Pose pose)
    {
        if (transform is null)
        {
            return;
        }

        transform.Position = new Vec3(pose.Position.X, pose.Position.Y, Depth);
        transform.Rotation = Quat.FromAngle(pose.Rotation);
    }

    private Label? MakeGapLine()
    {
        if (_hud is null || _hud.GetComponent<Canvas>() is not { } canvas)
        {
            return null;
        }

        var strip = UIFactory.CreateImage(canvas, "GhostGap", StageHudLayout.PanelColor);
        strip.CornerRadius = 12f;
        strip.RaycastTarget = false;
        strip.RectTransform.Place(new Vec2(0f, 1f), new Vec2(20f, gapTop), new Vec2(250f, 44f), new Vec2(0f, 1f));
        return StageHudLayout.Text(strip, "GhostGapText", "Ghost", 24f, new Color(0.75f, 0.9f, 1f), 16f, 4f, 230f, 36f, HorizontalAlignment.Left);
    }
}
