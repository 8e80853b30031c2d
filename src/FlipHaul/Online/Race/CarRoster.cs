using Engine.Core;

namespace FlipHaul.Online.Race;

/// <summary>
/// The cars spawned on one running engine, their spawn and despawn events and the lap event. They belong to the
/// engine rather than to the process: a host and its clients in one process (the loopback tests)
/// each list only their own copies of the cars.
/// </summary>
public sealed class CarRoster : EngineSubsystem
{
    private readonly List<CarEntity> _cars = [];

    public event Action<CarEntity>? OnKartSpawned;

    public event Action<CarEntity>? OnKartDespawned;

    /// <summary>After every lap a car completes, its last one included.</summary>
    public event Action<CarLapController>? OnRaceCompleted;

    public IReadOnlyList<CarEntity> Cars => _cars;

    /// <summary>The marker of this machine's own car, or null.</summary>
    public NetworkPlayer? LocalPlayer { get; internal set; }

    public static CarRoster Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<CarRoster>();
    }

    internal void Add(CarEntity car)
    {
        if (!_cars.Contains(car))
        {
            _cars.Add(car);
        }
    }

    internal void Remove(CarEntity car) => _cars.Remove(car);

    internal void RaiseSpawned(CarEntity car) => Raise(OnKartSpawned, car, "CarEntity.OnKartSpawned");

    internal void RaiseDespawned(CarEntity car) => Raise(OnKartDespawned, car, "CarEntity.OnKartDespawned");

    internal void RaiseRaceCompleted(CarLapController lapController) => Raise(OnRaceCompleted, lapController, "CarLapController.OnRaceCompleted");

    private void Raise<T>(Action<T>? handlers, T car, string name)
    {
        foreach (var handler in handlers?.GetInvocationList().Cast<Action<T>>() ?? [])
        {
            try
            {
                handler(car);
            }
#pragma warning disable CA1031 // one faulty view must not keep the others from hearing of the car
            catch (Exception e)
#pragma warning restore CA1031
            {
                Engine.Log.Error($"Exception in {name} handler: {e}");
            }
        }
    }
}
