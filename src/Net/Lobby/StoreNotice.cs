using System.Text.Json.Serialization;

namespace Net.Lobby;

/// <summary>
/// One change as it travels between the store's members: a session put or removed by its owner (each
/// owner numbers its writes), an owner's renewed lease, or an owner that left. <see cref="LeaseMs"/> is
/// how long from now the owner's sessions last unless renewed again.
/// </summary>
public sealed record StoreNotice
{
    [JsonPropertyName("k")]
    public StoreNoticeKind Kind { get; init; }

    [JsonPropertyName("o")]
    public required string Owner { get; init; }

    [JsonPropertyName("v")]
    public long Version { get; init; }

    [JsonPropertyName("l")]
    public string Lobby { get; init; } = string.Empty;

    [JsonPropertyName("n")]
    public string Name { get; init; } = string.Empty;

    [JsonPropertyName("s")]
    public StoredSession? Session { get; init; }

    [JsonPropertyName("r")]
    public long Order { get; init; }

    [JsonPropertyName("t")]
    public int LeaseMs { get; init; }

    /// <summary>The join code of a put session.</summary>
    [JsonPropertyName("c")]
    public string Code { get; init; } = string.Empty;
}
