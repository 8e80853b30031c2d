namespace FlipHaul.Server.Services.Runs;

/// <summary>What a replay of a sent run came to.</summary>
internal enum RunCheckVerdict
{
    /// <summary>The run reproduced everything it claims.</summary>
    Reproduced,

    /// <summary>The run does not reproduce, or is not a run of content the checker knows.</summary>
    Refused,

    /// <summary>No answer either way: no checker, all busy, too slow, or it failed.</summary>
    Unchecked,
}
