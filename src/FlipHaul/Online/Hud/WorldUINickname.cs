using System.Collections;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Driving;
using FlipHaul.Online.Race;

namespace FlipHaul.Online.Hud;

/// <summary>
/// A nickname floating over another player's truck. It follows the transform that draws the
/// truck's body; when that is gone for three seconds of game time the label goes too.
/// </summary>
public sealed class WorldUINickname : Component
{
    public const float MissingTargetSeconds = 3f;

    /// <summary>The label's pill, in canvas units.</summary>
    public static readonly Vec2 Size = new(220f, 38f);

    public Label? worldNicknameText;
    public Vec3 offset = new(0f, 1.5f, 0f);
    public Transform? target;

    private CarEntity? _car;
    private WorldAnchor? _anchor;
    private Routine? _waiting;

    public CarEntity? Car => _car;

    /// <summary>How far the label sits off its truck's point to keep clear of other labels.</summary>
    public Vec2 Nudge
    {
        get => _anchor?.Nudge ?? Vec2.Zero;
        set
        {
            if (_anchor is not null)
            {
                _anchor.Nudge = value;
            }
        }
    }

    public bool TargetPresent => target is not null && target && target.GameObject.ActiveInHierarchy;

    /// <summary>A label under <paramref name="parent"/>: a dark pill with the name in white, shown as typed.</summary>
    public static WorldUINickname Create(Component parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var pill = UIFactory.CreateImage(parent, "Nickname", new Color(0.08f, 0.09f, 0.13f, 0.7f));
        pill.CornerRadius = 12f;
        pill.RaycastTarget = false;
        pill.RectTransform.Place(Vec2.Zero, Vec2.Zero, Size, new Vec2(0.5f, 0f));
        var text = UIFactory.CreateLabel(pill, "NicknameText", string.Empty, 24f, Color.White);
        text.RectTransform.Stretch(new UIPadding(10f, 10f, 2f, 2f));
        text.Alignment = HorizontalAlignment.Center;
        text.FontStyle = UIFontStyle.Bold;
        text.WordWrap = false;
        text.Overflow = TextOverflow.Clip;
        var nickname = pill.GameObject.AddComponent<WorldUINickname>();
        nickname.worldNicknameText = text;
        nickname._anchor = pill.GameObject.AddComponent<WorldAnchor>();
        nickname._anchor.Offset = nickname.offset;
        return nickname;
    }

    /// <summary>Follows <paramref name="car"/>'s drawn body (its model, else the car's root).</summary>
    public void SetKart(CarEntity car)
    {
        ArgumentNullException.ThrowIfNull(car);
        _car = car;
        target = car.Controller?.Model ?? car.Transform;
        _anchor ??= GetComponent<WorldAnchor>() ?? AddComponent<WorldAnchor>();
        _anchor.Target = target;
        Refresh();
    }

    /// <summary>A car whose room player is gone keeps the last name it showed.</summary>
    public void Refresh()
    {
        if (CarNames.Of(_car) is { } name && worldNicknameText is not null)
        {
            worldNicknameText.Text = name;
        }
    }

    public IEnumerator WaitAndDestroy()
    {
        yield return Wait.Seconds(MissingTargetSeconds);
        _waiting = null;
        if (!TargetPresent)
        {
            Engine.Destroy(GameObject);
        }
    }

    protected override void Update() => Refresh();

    protected override void LateUpdate()
    {
        if (!TargetPresent)
        {
            // One wait at a time: the label goes once its truck has been away for the whole wait.
            _waiting ??= StartRoutine(WaitAndDestroy());
            return;
        }

        if (_anchor is not null)
        {
            _anchor.Target = target;
            _anchor.Offset = offset;
        }
    }
}
