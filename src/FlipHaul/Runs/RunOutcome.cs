namespace FlipHaul.Runs;

/// <summary>
/// What replaying a kept run came to: the steps driven, the finish, the counts and distance, the
/// state hash before every 50th step and, when asked for, the truck's pose at every step. Fault
/// names why the run could not be replayed at all (unknown stage or content, unreadable commands).
/// </summary>
public sealed record RunOutcome(
    string? Fault,
    int Steps,
    int? FinishSteps,
    int BackFlips,
    int FrontFlips,
    int Wrecks,
    float Distance,
    IReadOnlyList<ulong> Hashes,
    RunPoses? Poses)
{
    public static RunOutcome Refused(string fault) => new(fault, 0, null, 0, 0, 0, 0f, [], null);
}
