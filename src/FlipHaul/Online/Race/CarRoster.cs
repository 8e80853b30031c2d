using Engine.Core;

namespace FlipHaul.Online.Race;

/// <summary>The cars spawned on one running engine, their spawn and despawn events and the lap event.</summary>
public sealed class CarRoster : EngineRoster<CarEntity>
{
    public event Action<CarEntity>? OnKartSpawned;

    public event Action<CarEntity>? OnKartDespawned;

    /// <summary>After every lap a car completes, its last one included.</summary>
    public event Action<CarLapController>? OnRaceCompleted;

    public IReadOnlyList<CarEntity> Cars => Members;

    /// <summary>The marker of this machine's own car, or null.</summary>
    public NetworkPlayer? LocalPlayer { get; internal set; }

    public static CarRoster Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<CarRoster>();
    }

    internal void Add(CarEntity car) => Join(car);

    internal void Remove(CarEntity car) => Leave(car);

    internal void RaiseSpawned(CarEntity car) => Raise(OnKartSpawned, car, "CarEntity.OnKartSpawned");

    internal void RaiseDespawned(CarEntity car) => Raise(OnKartDespawned, car, "CarEntity.OnKartDespawned");

    internal void RaiseRaceCompleted(CarLapController lapController) => Raise(OnRaceCompleted, lapController, "CarLapController.OnRaceCompleted");
}
