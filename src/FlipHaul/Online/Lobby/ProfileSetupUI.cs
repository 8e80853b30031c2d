using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Preferences;
using FlipHaul.Screens;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The nickname panel (view "UserSetup"): asks for a nickname while none is stored and stores what
/// the player confirms; after that every change of the input is stored at once.
/// </summary>
public sealed class ProfileSetupUI : Component, IProfileSetup
{
    public const string ViewName = "UserSetup";
    public const string ButtonsViewName = "ButtonMode";

    public TextInput? nicknameInput;
    public Button? confirmButton;

    private bool _storesEveryChange;

    /// <summary>Raised after the confirm button stored the nickname.</summary>
    public event Action<string>? NicknameConfirmed;

    private ClientInfo Client => OnlinePreferences.Of(Engine).Client;

    public void AssertProfileSetup()
    {
        if (!string.IsNullOrEmpty(Client.Username))
        {
            return;
        }

        var views = ViewManager.Of(Engine);
        views.Show(ViewManager.DefaultCategory, ViewName, instant: true);
        views.Hide(ViewManager.DefaultCategory, ButtonsViewName, instant: true);
        Log.Info("Nickname panel ready");
    }

    /// <summary>Bound to the confirm button: stores the nickname and closes the panel.</summary>
    public void ShowMultiplayerMenu()
    {
        if (nicknameInput is null || nicknameInput.Text.Length == 0)
        {
            return;
        }

        _storesEveryChange = true;
        Client.Username = nicknameInput.Text;
        ViewManager.Of(Engine).Hide(ViewManager.DefaultCategory, ViewName, instant: true);
        Log.Info("Nickname set: " + nicknameInput.Text);
        NicknameConfirmed?.Invoke(nicknameInput.Text);
    }

    protected override void Start()
    {
        if (nicknameInput is null)
        {
            return;
        }

        // Handlers read the input's text rather than the event's value: the profanity filter
        // rewrites the text from inside the same event, and the latest text is the clean one.
        nicknameInput.OnValueChanged += _ => OnNicknameChanged(nicknameInput.Text);
        nicknameInput.Text = Client.Username;
        UpdateConfirm(nicknameInput.Text);
    }

    private void OnNicknameChanged(string text)
    {
        UpdateConfirm(text);
        if (_storesEveryChange)
        {
            Client.Username = text;
        }
    }

    private void UpdateConfirm(string text)
    {
        if (confirmButton is not null)
        {
            confirmButton.Interactable = text.Length > 0;
        }
    }
}
