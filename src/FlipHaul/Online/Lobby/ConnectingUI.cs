using System.Collections;
using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Session;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The connecting notice (view "LoadingStats"): the connection status and a message, hidden again
/// within 0.8 seconds by a closing routine that keeps watching as long as the panel exists.
/// </summary>
public sealed class ConnectingUI : Component, IConnectingView
{
    public const string ViewName = "LoadingStats";
    public const float CloseDelay = 0.8f;

    public GameObject? parent;
    public Label? ConnectingStatus;
    public Label? Message;

    private Routine? _closing;

    public void ShowMessage(string? status, string? message)
    {
        if (status is null || message is null)
        {
            return;
        }

        SetText(ConnectingStatus, status);
        SetText(Message, message);
        Log.Info("Showing message(" + status + "," + message + ")");
        ViewManager.Of(Engine).Show(ViewManager.DefaultCategory, ViewName, instant: true);
        parent?.SetActive(true);
    }

    public void Close() => WaitAndClose();

    /// <summary>
    /// Starts the closing routine. One routine serves the panel: it hides the notice every 0.8
    /// seconds for as long as the panel lives, so starting it again adds nothing but another
    /// routine doing the same.
    /// </summary>
    public void WaitAndClose()
    {
        if (_closing is { IsFinished: false })
        {
            return;
        }

        _closing = StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        while (true)
        {
            yield return Wait.Seconds(CloseDelay);
            ViewManager.Of(Engine).Hide(ViewManager.DefaultCategory, ViewName, instant: true);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
