namespace FlipHaul.Online.Session;

/// <summary>The connection progress view.</summary>
public interface IConnectingView
{
    void ShowMessage(string status, string message);

    /// <summary>Starts the routine that hides the progress view after a short while.</summary>
    void WaitAndClose();
}
