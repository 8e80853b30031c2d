namespace FlipHaul.Server.Tests.Lobby;

/// <summary>
/// Tests whose lobby server programs and session handles must not run beside each other's: the
/// shared-list program test and the single server's program test disturbed each other's lobby
/// connections when run at the same time (a lobby client told its server no longer knew it).
/// </summary>
[CollectionDefinition(Name)]
public sealed class LobbyProgramsCollection
{
    public const string Name = "Lobby server programs";
}
