namespace Net.Sessions;

/// <summary>The outcome of joining a session lobby.</summary>
public sealed record LobbyJoinResult(bool Ok, string ErrorMessage)
{
    public static LobbyJoinResult Success { get; } = new(true, string.Empty);

    public static LobbyJoinResult Failure(string message) => new(false, message);
}
