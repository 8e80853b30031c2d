namespace FlipHaul.Online.Race;

/// <summary>A track object that reacts while a car stays in its trigger area.</summary>
public interface ICollidable
{
    void Collide(CarEntity car);
}
