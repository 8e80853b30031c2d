using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Identity;

namespace FlipHaul.Online.Race;

/// <summary>
/// The networked truck's roof sensor: on the owner's machine, once the roof has touched ground (or
/// an obstacle) for <see cref="cooldownTime"/> seconds on end, the race HUD's reset button is shown;
/// the roof leaving what it touched hides it and starts the count again. The reset itself is the
/// reset input. The roof is felt by short rays out of it each physics step rather than by a trigger,
/// since a client's copy of the truck follows the host as a kinematic body, which meets no static
/// ground.
/// </summary>
public sealed class ResetTrigger : CarComponent
{
    public const float DefaultSeconds = 3f;

    public CarController? carController;

    /// <summary>The race HUD's reset button; taken from the own car's HUD when not set.</summary>
    public GameObject? resetButton;

    public float timer = DefaultSeconds;
    public float cooldownTime = DefaultSeconds;

    /// <summary>The roof, in the body's own coordinates, and how far beyond it a touch is felt.</summary>
    public Vec2 roofFrom = new(0.25f, 0.62f);
    public Vec2 roofTo = new(0.85f, 0.62f);
    public float reach = 0.12f;

    private Collider2D? _touching;

    public override void Spawned()
    {
        timer = cooldownTime;
        _touching = null;
    }

    protected override void Start() => carController ??= GetComponentInParent<CarController>();

    protected override void FixedUpdate()
    {
        if (!HasInputAuthority || carController?.Body is not { } body || !body)
        {
            return;
        }

        var touching = RoofTouch(body);
        if (_touching is not null && !ReferenceEquals(touching, _touching))
        {
            Left();
        }

        _touching = touching;
        if (touching is not null)
        {
            Stayed();
        }
    }

    private void Stayed()
    {
        timer -= Time.FixedDeltaTime;
        if (timer <= 0f)
        {
            Show(true);
            timer = cooldownTime;
        }
    }

    private void Left()
    {
        timer = cooldownTime;
        Show(false);
    }

    /// <summary>What the roof touches: ground, an obstacle or a car, felt along the roof's outward side; null for nothing.</summary>
    private Collider2D? RoofTouch(Rigidbody2D body)
    {
        var world = Physics2DWorld.Of(Engine);
        var outward = body.GetRelativeVector(new Vec2(0f, 1f));
        var mask = Physics2DWorld.AllLayers & ~(1 << TruckCarTemplate.KartLayer);
        foreach (var along in new[] { 0f, 0.5f, 1f })
        {
            var point = body.GetRelativePoint(roofFrom + ((roofTo - roofFrom) * along));
            var hit = world.Raycast(point - (outward * 0.05f), outward, reach + 0.05f, mask);
            if (hit.Collider is { } collider && IsFelt(collider.GameObject.Tag))
            {
                return collider;
            }
        }

        return null;
    }

    private static bool IsFelt(string tag) => tag == Tags.Car || tag == Tags.Ground || tag == Tags.CarCol;

    private void Show(bool shown)
    {
        if (!EngineObject.IsAlive(resetButton))
        {
            resetButton = Car?.Hud?.GetComponentInChildren<IResetButtonHost>(includeInactive: true)?.ResetButton;
        }

        if (EngineObject.IsAlive(resetButton))
        {
            resetButton!.SetActive(shown);
        }
    }
}
