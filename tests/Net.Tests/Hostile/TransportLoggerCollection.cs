namespace Net.Tests.Hostile;

/// <summary>
/// Tests that look at the transport library's logger, which is one for the whole process: they
/// run apart from every other network test, so no endpoint of another test is live meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TransportLoggerCollection
{
    public const string Name = "Transport logger";
}
