namespace FlipHaul.GameServices.Storage;

/// <summary>A stored player: the id, the name the boards show, and the salt and hash of the sign-in secret.</summary>
public sealed record PlayerRecord(string Id, string Name, string Salt, string SecretHash);
