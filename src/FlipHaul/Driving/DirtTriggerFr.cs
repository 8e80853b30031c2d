using Engine.Core;
using Engine.Physics;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>Front wheel dirt: on while the front wheel's sensor touches ground.</summary>
public sealed class DirtTriggerFr : Component
{
    public CarControllerSolo? carControllerSolo;
    public bool enter;

    private GroundContacts _ground = new();

    protected override void Start() => carControllerSolo = Engine.FindFirst<CarControllerSolo>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_ground.Enter(other) && carControllerSolo is { frWheelCrash: false } car)
        {
            car.stopemFr = false;
            enter = true;
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (_ground.Exit(other) && carControllerSolo is { frWheelCrash: false } car)
        {
            car.stopemFr = true;
            enter = false;
        }
    }

    protected override void OnCloned() => _ground = new GroundContacts();
}
