namespace FlipHaul.Driving;

/// <summary>Where a truck's commands come from instead of the player: a kept run played back.</summary>
public interface IRunCommandSource
{
    /// <summary>The command of physics step <paramref name="step"/> (0 is the truck's first step).</summary>
    RunCommand CommandAt(int step);
}
