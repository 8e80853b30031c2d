namespace FlipHaul.Server.Services;

/// <summary>What an answer said, kept on the request for the measurements: the error, null when done.</summary>
internal sealed record ServiceOutcome(string? Error);
