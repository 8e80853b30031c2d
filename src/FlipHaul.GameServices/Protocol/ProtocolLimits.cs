namespace FlipHaul.GameServices.Protocol;

/// <summary>The bounds both ends hold every message to.</summary>
public static class ProtocolLimits
{
    /// <summary>The largest request body a server reads; anything longer closes the connection.</summary>
    public const int MaxRequestBytes = 4096;

    /// <summary>
    /// The largest request a signed-in connection may send, for a best time with its run only: the
    /// run's JSON (at most <see cref="MaxRunChars"/>) escaped inside the request.
    /// </summary>
    public const int MaxRunRequestBytes = 160 * 1024;

    /// <summary>The longest kept run a request carries, as the game keeps them.</summary>
    public const int MaxRunChars = 64 * 1024;

    /// <summary>The largest response body a client reads.</summary>
    public const int MaxResponseBytes = 64 * 1024;

    public const int MaxRows = 25;
    public const int MaxNameLength = 24;
    public const int PlayerIdLength = 32;
    public const int SecretBytes = 32;
}
