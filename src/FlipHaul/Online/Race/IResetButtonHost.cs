using Engine.Core;

namespace FlipHaul.Online.Race;

/// <summary>A race HUD that has a reset button for the car's reset trigger to show.</summary>
public interface IResetButtonHost
{
    GameObject? ResetButton { get; }
}
