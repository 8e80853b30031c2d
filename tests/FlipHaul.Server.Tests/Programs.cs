using TestSupport.Processes;

namespace FlipHaul.Server.Tests;

/// <summary>The repository's programs these tests run as processes of their own.</summary>
internal static class Programs
{
    public static ChildProcess Server(params string[] args) => ChildProcess.Built("FlipHaul.Server", args);

    public static ChildProcess Probe(params string[] args) => ChildProcess.Built("NetProbe", args);
}
