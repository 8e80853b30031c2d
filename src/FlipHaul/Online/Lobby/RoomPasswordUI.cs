/*
 * Ask records the lobby, words the prompt, shows the view and puts the player into an emptied
 * password field; Hide takes the view away but leaves Lobby as it was.
 */
using Engine.Core;
using Engine.UI;

namespace FlipHaul.Online.Lobby;

/// <summary>Asks a joining player for a lobby's password (view "RoomPassword"), after the host refused the join without it.</summary>
public sealed class RoomPasswordUI : Component
{
    public const string ViewName = "RoomPassword";

    public Label? prompt;
    public TextInput? passwordInput;

    /// <summary>The lobby the password is for.</summary>
    public string Lobby { get; private set; } = string.Empty;

    public static string PromptFor(string lobby, bool again) =>
        again ? $"Wrong password for \u201c{lobby}\u201d. Try again." : $"\u201c{lobby}\u201d asks for a password.";

    public void Ask(string lobby, bool again)
    {
        Lobby = lobby;
        if (prompt is not null)
        {
            prompt.Text = PromptFor(lobby, again);
        }

        ViewManager.Of(Engine).Show(ViewManager.DefaultCategory, ViewName, instant: true);
        if (passwordInput is not null)
        {
            // The same field serves every retry, so the previous entry is cleared before editing
            // begins.
            passwordInput.Text = string.Empty;
            UISystem.Of(Engine).Select(passwordInput, showFocus: true);
            passwordInput.BeginEdit();
        }

        Log.Info("Password asked for: " + lobby);
    }

    public void Hide() => ViewManager.Of(Engine).Hide(ViewManager.DefaultCategory, ViewName, instant: true);

    /// <summary>
    /// Read from the view manager, so no separate flag can fall out of step with Ask and Hide.
    /// </summary>
    public bool IsShown => ViewManager.Of(Engine).IsVisible(ViewManager.DefaultCategory, ViewName);
}
