namespace FlipHaul.Online.Session;

/// <summary>A title and a message for the disconnect view; both absent when there is nothing to tell.</summary>
public readonly record struct ReasonText(string? Title, string? Message);
