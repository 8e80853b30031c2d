using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// Follows one truck step by step: the command of every step and the truck's state hash before every
/// <see cref="HashEvery"/>th (step 0, 50, 100, ...), the same way for a run played and a run replayed.
/// </summary>
public sealed class RunTrace
{
    public const int HashEvery = 50;

    private readonly CarControllerSolo _truck;
    private readonly int _maxSteps;

    public RunTrace(CarControllerSolo truck, int maxSteps = RunRecording.MaxSteps)
    {
        _truck = truck;
        _maxSteps = maxSteps;
        truck.StepDriven += OnStep;
    }

    public List<RunCommand> Commands { get; } = [];

    public List<ulong> Hashes { get; } = [];

    /// <summary>Set when the run grew past the most steps a kept run may hold; what follows is not kept.</summary>
    public bool Overflowed { get; private set; }

    public void Stop() => _truck.StepDriven -= OnStep;

    private void OnStep(RunCommand command)
    {
        var step = _truck.Steps - 1;
        if (step >= _maxSteps)
        {
            Overflowed = true;
            return;
        }

        if (step % HashEvery == 0)
        {
            Hashes.Add(TruckStateHash.Of(_truck));
        }

        Commands.Add(command);
    }
}
