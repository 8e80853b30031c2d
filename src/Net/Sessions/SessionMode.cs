namespace Net.Sessions;

/// <summary>How a session handle takes part in a session.</summary>
public enum SessionMode
{
    /// <summary>State authority with a local player.</summary>
    Host,

    /// <summary>Joins a host's session.</summary>
    Client,

    /// <summary>State authority without a local player (provides no input).</summary>
    Server,

    /// <summary>Joins the named session when it exists, otherwise hosts it.</summary>
    AutoHostOrClient,
}
