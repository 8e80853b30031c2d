namespace FlipHaul.Online.Session;

/// <summary>The view that tells why a session ended or could not be joined.</summary>
public interface IDisconnectView
{
    /// <summary>Shows the texts; a call with either text absent shows nothing.</summary>
    void ShowMessage(string? title, string? message);
}
