namespace FlipHaul.Server.Hosting;

/// <summary>How the server writes its log lines to the console.</summary>
internal enum LogOutput
{
    /// <summary>"2027-01-05T02:31:40.660Z [INFO] message": for a person at a terminal.</summary>
    Text,

    /// <summary>One JSON object a line with "time" (UTC), "level" and "message": for journald, a collector or a search.</summary>
    Json,
}
