namespace Net.Lobby;

/// <summary>
/// A session another lobby process listed, changed or lost: <see cref="Info"/> is null when it is gone
/// (unpublished, or its owner's lease ran out). <see cref="Order"/> places it in the list by when it was first listed.
/// </summary>
public readonly record struct SessionStoreChange(string Owner, string Lobby, string Name, SessionInfo? Info, long Order, string Code = "");
