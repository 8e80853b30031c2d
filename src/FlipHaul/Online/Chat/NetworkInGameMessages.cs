using Engine.Core;
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Players;

namespace FlipHaul.Online.Chat;

/// <summary>
/// The in-race chat: a key opens the chat line (T or Enter, the gamepad's Back button), typing
/// then goes to the line and not to the truck, Enter sends and Escape (or B, or Back again) closes. Each message goes
/// through the local room player to every machine and comes back here as one entry of the
/// scrolling log, right-aligned when this machine's own player sent it.
/// </summary>
public sealed class NetworkInGameMessages : Component, IInGameMessageReceiver
{
    /// <summary>Messages the log keeps; older ones leave it, so a flood cannot grow it without end.</summary>
    public const int MaxLogMessages = 150;

    public const float PageStep = 200f;

    public TextInput? inputField;

    /// <summary>The log, rendered as rich text.</summary>
    public Label? _messages;

    public ScrollView? scroll;

    /// <summary>The open chat: the log and the chat line. Switched off while the chat is closed.</summary>
    public GameObject? chatPanel;

    /// <summary>The three-message display shown while the chat is closed.</summary>
    public InGameMessagesUIHander? recentMessages;

    public Button? sendButton;
    public Button? openButton;

    /// <summary>Cleans the chat line's text in place before it is sent (the profanity filter hooks in here).</summary>
    public Action? cleanChatInput;

    private readonly Queue<string> _entries = new();
    private bool _closeRequested;
    private bool _claimed;
    private bool _releaseLate;
    private bool _bound;
    private bool _quiet;

    public bool IsOpen => chatPanel is not null && chatPanel && chatPanel.ActiveSelf;

    /// <summary>
    /// While a dialog takes the middle of the screen (the results, the pause screen) the closed chat
    /// shows nothing; it still opens on its keys.
    /// </summary>
    public bool Quiet
    {
        get => _quiet;
        set
        {
            _quiet = value;
            ShowClosedParts(!IsOpen && !value);
        }
    }

    public IReadOnlyCollection<string> Entries => _entries;

    public void Open()
    {
        if (IsOpen || chatPanel is null)
        {
            return;
        }

        _releaseLate = false;
        chatPanel.SetActive(true);
        ShowClosedParts(false);
        scroll?.ScrollToBottom();
        inputField?.BeginEdit();
        Claim(true);
    }

    /// <summary>The keyboard is given back after this frame's updates, so the Escape that closed the chat does not pause too.</summary>
    public void Close()
    {
        _closeRequested = false;
        _releaseLate = true;
        if (!IsOpen)
        {
            return;
        }

        chatPanel!.SetActive(false);
        ShowClosedParts(!_quiet);
        UISystem.Of(Engine).Select(null);
    }

    public void OnClickSend()
    {
        if (inputField is null || string.IsNullOrWhiteSpace(inputField.Text))
        {
            return;
        }

        cleanChatInput?.Invoke();
        RPC_SendChatMessage(inputField.Text);
        inputField.Text = string.Empty;
    }

    /// <summary>
    /// Sends the typed text through the local room player. Only the text goes on the wire: every
    /// machine puts the sender's networked name around it, so nobody can speak under another's name.
    /// </summary>
    public void RPC_SendChatMessage(string messages)
    {
        var local = RoomPlayerRoster.Of(Engine).Local;
        if (local is null || !local || local.Object is not { IsValid: true })
        {
            return;
        }

        var text = ChatText.Clean(messages);
        if (text.Length > 0)
        {
            local.RPC_InGameMessage(text);
        }
    }

    public void OnGameMessageSent(RoomPlayer sender, string message) => Append(ChatText.SentAlignment, sender, message);

    public void OnGameMessageReceived(RoomPlayer sender, string message) => Append(ChatText.ReceivedAlignment, sender, message);

    /// <summary>The game's own line (a message not sent): shown like a sent message with no name, and logged.</summary>
    public void OnNotice(string text)
    {
        var line = ChatText.SentAlignment + "<i>" + global::Engine.UI.Text.RichTextParser.Escape(ChatText.Clean(text)) + "</i>\n";
        _entries.Enqueue(line);
        while (_entries.Count > MaxLogMessages)
        {
            _entries.Dequeue();
        }

        if (_messages is not null)
        {
            _messages.Text = string.Concat(_entries);
        }

        recentMessages?.OnGameMessageReceived(ChatText.Clean(text));
        Log.Info("Chat notice: " + text);
    }

    /// <summary>Binds the chat line and the buttons; safe to call again.</summary>
    public void BindControls()
    {
        if (_bound || inputField is null)
        {
            return;
        }

        _bound = true;
        inputField.CharacterLimit = ChatText.MaxCharacters;
        inputField.OnSubmitText += _ => Submit();
        inputField.OnEndEdit += _ => _closeRequested = true;
        sendButton?.OnClick += Submit;
        openButton?.OnClick += Open;
    }

    protected override void Awake() => BindControls();

    protected override void Update()
    {
        if (_closeRequested)
        {
            Close();
        }

        var input = InputSystem.Current;
        if (input is null)
        {
            return;
        }

        if (!IsOpen)
        {
            if (WantsOpen(input))
            {
                Open();
            }

            return;
        }

        if (input.GetKeyDown(Key.Escape) || input.Gamepads.Any(g => g.GetButtonDown(GamepadButton.B) || g.GetButtonDown(GamepadButton.Back)))
        {
            Close();
        }
        else if (scroll is not null && input.GetKeyRepeat(Key.PageUp))
        {
            scroll.ScrollOffset = MathF.Max(0f, scroll.ScrollOffset - PageStep);
        }
        else if (scroll is not null && input.GetKeyRepeat(Key.PageDown))
        {
            scroll.ScrollOffset = MathF.Min(scroll.MaxScrollOffset, scroll.ScrollOffset + PageStep);
        }
        else if (inputField is not null && !inputField.IsEditing && !_closeRequested)
        {
            inputField.BeginEdit();
        }
    }

    protected override void LateUpdate()
    {
        if (_releaseLate)
        {
            _releaseLate = false;
            Claim(false);
        }
    }

    protected override void OnDisable() => Claim(false);

    private void ShowClosedParts(bool shown)
    {
        if (recentMessages is not null && recentMessages.GameObject.ActiveSelf != shown)
        {
            recentMessages.GameObject.SetActive(shown);
        }

        if (openButton is not null && openButton.GameObject.ActiveSelf != shown)
        {
            openButton.GameObject.SetActive(shown);
        }
    }

    private void Submit()
    {
        OnClickSend();
        _closeRequested = true;
    }

    /// <summary>Opens on T or Enter, unless another text field is being typed in or a dialog holds the keys.</summary>
    private bool WantsOpen(InputSystem input)
    {
        var ui = UISystem.Of(Engine);
        if (ui.Selected is TextInput { IsEditing: true } || ui.ActiveModal is not null || input.KeyboardClaimed)
        {
            return false;
        }

        return input.GetKeyDown(Key.T) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)
            || input.Gamepads.Any(g => g.GetButtonDown(GamepadButton.Back));
    }

    private void Append(string alignment, RoomPlayer sender, string message)
    {
        var text = ChatText.Clean(message);
        if (text.Length == 0)
        {
            return;
        }

        var name = sender is not null && sender && sender.Object is { IsValid: true } ? sender.Username : string.Empty;
        var framed = ChatText.Frame(name, text);
        _entries.Enqueue(alignment + framed);
        var trimmed = false;
        while (_entries.Count > MaxLogMessages)
        {
            _entries.Dequeue();
            trimmed = true;
        }

        if (_messages is not null)
        {
            _messages.Text = trimmed ? string.Concat(_entries) : _messages.Text + alignment + framed;
        }

        recentMessages?.OnGameMessageReceived(framed);
    }

    private void Claim(bool claim)
    {
        if (claim == _claimed || GameObject.Engine?.GetSubsystem<InputSystem>() is not { } input)
        {
            return;
        }

        _claimed = claim;
        if (claim)
        {
            input.ClaimKeyboard(this);
        }
        else
        {
            input.ReleaseKeyboard(this);
        }
    }
}
