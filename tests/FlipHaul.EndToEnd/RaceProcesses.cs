namespace FlipHaul.EndToEnd;

/// <summary>
/// The classes that each run three games, a lobby server and three virtual screens share this
/// collection, so one race runs at a time: four at once would be twelve games fighting for the
/// processor, and the races' timing (the resets at the traps) would suffer from it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RaceProcesses
{
    public const string Name = "Race processes";
}
