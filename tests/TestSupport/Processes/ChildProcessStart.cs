namespace TestSupport.Processes;

/// <summary>What a <see cref="ChildProcess"/> runs: a name for messages, the program and its arguments, and where.</summary>
public sealed record ChildProcessStart(string Name, string Program, IReadOnlyList<string> Arguments)
{
    public string? WorkingDirectory { get; init; }

    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>A file every output line is also written to, for reading after a failed run.</summary>
    public string? OutputFile { get; init; }
}
