using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>A kept run's commands fed to a truck step by step; after the last one the truck idles.</summary>
public sealed class RecordedCommands(IReadOnlyList<RunCommand> commands) : IRunCommandSource
{
    public RunCommand CommandAt(int step) => step >= 0 && step < commands.Count ? commands[step] : RunCommand.Idle;
}
