using Engine.Core;
using Engine.Physics;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>
/// A wheel's dirt sensor: tells its truck when the wheel touches ground and when it leaves it. A
/// lost wheel's sensor tells nothing. The truck is the one the sensor is part of; a sensor outside
/// a truck reports to the stage's single-player truck.
/// </summary>
public abstract class WheelDirtSensor : Component
{
    public CarControllerSolo? carControllerSolo;
    public bool enter;

    private GroundContacts _ground = new();
    private IWheelContacts? _truck;

    protected abstract bool Front { get; }

    protected override void Start()
    {
        _truck = GetComponentInParent<IWheelContacts>();
        carControllerSolo = _truck as CarControllerSolo ?? (_truck is null ? Engine.FindFirst<CarControllerSolo>() : null);
        _truck ??= carControllerSolo;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Report(_ground.Enter(other), grounded: true);

    protected override void OnTriggerExit2D(Collider2D other) => Report(_ground.Exit(other), grounded: false);

    protected override void OnCloned() => _ground = new GroundContacts();

    private void Report(bool changed, bool grounded)
    {
        if (changed && _truck is { } truck && !truck.IsWheelLost(Front))
        {
            truck.WheelGrounded(Front, grounded);
            enter = grounded;
        }
    }
}
