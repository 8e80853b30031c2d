namespace FlipHaul.Online.Race;

/// <summary>The race HUD made for the own car, told which car it shows.</summary>
public interface ICarHud
{
    void Init(CarEntity car);

    /// <summary>Shows the race-end screen once the own car has finished.</summary>
    void ShowRaceEnd();
}
