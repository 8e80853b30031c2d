using Net.Objects;

namespace FlipHaul.Online.Race;

/// <summary>The base of every component of a networked car.</summary>
public abstract class CarComponent : NetworkedComponent
{
    public CarEntity? Car { get; private set; }

    public virtual void Init(CarEntity car) => Car = car;

    /// <summary>In the tick the track's start timer expires, on every machine.</summary>
    public virtual void OnRaceStart()
    {
    }

    public virtual void OnLapCompleted(int lap, bool isFinish)
    {
    }
}
