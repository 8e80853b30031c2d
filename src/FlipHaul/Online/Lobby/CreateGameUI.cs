using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;
using FlipHaul.Screens;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The lobby creation panel: lobby name, track (with its picture), game type and player limit,
/// written into the host's session settings; confirming hosts the session once per validation.
/// </summary>
public sealed class CreateGameUI : Component
{
    public const int MinPlayers = 2;
    public const int MaxPlayers = 4;

    public TextInput? lobbyName;
    public Dropdown? track;
    public Dropdown? gameMode;
    public Slider? playerCountSlider;
    public Image? trackImage;
    public Label? playerCountSliderText;
    public Button? confirmButton;

    /// <summary>Makes the lobby private: joinable by its code alone.</summary>
    public Toggle? privateToggle;

    /// <summary>Under the name field: which characters a lobby name may hold, or what is wrong with the typed one.</summary>
    public Label? nameHint;

    public static readonly Color HintColor = new(0.78f, 0.82f, 0.9f);
    public static readonly Color ProblemColor = new(1f, 0.55f, 0.45f);

    public bool _lobbyIsValid;

    private ServerInfo Server => OnlinePreferences.Of(Engine).Server;

    private ResourceManager? Resources => ResourceManager.GetInstance(Engine);

    /// <summary>Letters and digits of a default name's code: none that passes for another (no I, L, O, S, Z, 0, 1, 2, 5).</summary>
    public const string CodeAlphabet = "346789ABCDEFGHJKMNPQRTUVWXY";

    public const int CodeLength = 6;

    /// <summary>
    /// A default lobby name: "Session" and a code of six letters and digits drawn by the system's
    /// secure generator, one of some 387 million, so no one can hold the default names ahead of
    /// the players (a list of a thousand numbered names could all be taken).
    /// </summary>
    public static string DefaultLobbyName()
    {
        Span<char> code = stackalloc char[CodeLength];
        for (var i = 0; i < code.Length; i++)
        {
            code[i] = CodeAlphabet[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        }

        return "Session " + new string(code);
    }

    public void SetPlayerCount()
    {
        // The stored limit goes to the slider and the label; nothing is written back here.
        var max = Server.MaxUsers;
        if (playerCountSlider is not null)
        {
            playerCountSlider.Value = max;
        }

        ShowPlayerCount(max);
    }

    private void ShowPlayerCount(int count)
    {
        if (playerCountSliderText is not null)
        {
            playerCountSliderText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", count);
        }
    }

    public void SetTrack(int trackId)
    {
        Server.TrackId = trackId;
        var tracks = Resources?.tracks ?? [];
        if (trackImage is not null)
        {
            // With three tracks, ids 0 to 2 show their icon, while -1 or 3 clears the picture. The
            // range check also covers an empty track list, as when SetTrack(0) runs without a
            // catalogue.
            trackImage.Texture = trackId >= 0 && trackId < tracks.Length ? tracks[trackId].trackIcon : null;
        }
    }

    public void SetGameType(int gameType) => Server.GameMode = gameType;

    /// <summary>
    /// The result is a snapshot of the name at this moment, so call it again after the name changes
    /// and before TryFocusScreen or TryCreateLobby.
    /// </summary>
    public void ValidateLobby() => _lobbyIsValid = !string.IsNullOrEmpty(Server.LobbyName);

    public void TryFocusScreen(UIScreen screen)
    {
        if (_lobbyIsValid)
        {
            UIScreen.Focus(screen);
        }
    }

    /// <summary>Hosts the session; true when it was started (the name was validated since the last start).</summary>
    public bool TryCreateLobby(GameLauncher launcher)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        if (!_lobbyIsValid)
        {
            return false;
        }

        launcher.JoinOrCreateLobby();
        // Clearing the flag makes a second confirm return false until ValidateLobby has run again,
        // so one validation cannot start two sessions.
        _lobbyIsValid = false;
        return true;
    }

    protected override void Start()
    {
        SetPlayerCount();
        FillTracks();
        FillGameTypes();
        SetUpSlider();
        SetUpName();
        SetUpPrivate();
        Server.TrackId = track?.Value ?? 0;
        Server.GameMode = gameMode?.Value ?? 0;
        if (playerCountSlider is not null)
        {
            Server.MaxUsers = (int)playerCountSlider.Value;
        }
    }

    private void FillTracks()
    {
        if (track is not null)
        {
            track.ClearOptions();
            track.AddOptions((Resources?.tracks ?? []).Select(t => t.trackName));
            track.OnValueChanged += SetTrack;
        }

        SetTrack(0);
    }

    private void FillGameTypes()
    {
        if (gameMode is not null)
        {
            gameMode.ClearOptions();
            gameMode.AddOptions((Resources?.gameTypes ?? []).Select(g => g.Caption));
            gameMode.OnValueChanged += SetGameType;
        }

        Server.GameMode = 0;
    }

    private void SetUpSlider()
    {
        if (playerCountSlider is null)
        {
            return;
        }

        // Range and value are set before the handler is attached, so these assignments do not
        // reach the settings through it; Start copies the slider's value afterwards.
        playerCountSlider.WholeNumbers = true;
        playerCountSlider.MinValue = MinPlayers;
        playerCountSlider.MaxValue = MaxPlayers;
        playerCountSlider.Value = MinPlayers;
        // The count label follows the slider too: a label left on the stored limit while the
        // slider shows another would tell the player a wrong size for the lobby.
        playerCountSlider.OnValueChanged += v =>
        {
            Server.MaxUsers = (int)v;
            ShowPlayerCount((int)v);
        };
        ShowPlayerCount(MinPlayers);
    }

    private void SetUpName()
    {
        if (lobbyName is not null)
        {
            lobbyName.OnValueChanged += _ => OnNameChanged(lobbyName.Text);
        }

        var name = DefaultLobbyName();
        Server.LobbyName = name;
        if (lobbyName is not null)
        {
            lobbyName.Text = name;
        }

        ShowNameHint(name);
    }

    private void SetUpPrivate()
    {
        Server.IsPrivate = false;
        if (privateToggle is not null)
        {
            privateToggle.SetIsOnWithoutNotify(false);
            privateToggle.OnValueChanged += on => Server.IsPrivate = on;
        }
    }

    private void OnNameChanged(string text)
    {
        Server.LobbyName = text;
        if (confirmButton is not null)
        {
            confirmButton.Interactable = text.Length > 0;
        }

        ShowNameHint(text);
    }

    /// <summary>The typed lobby name's problem, or null when the lobby may be created with it.</summary>
    public string? NameProblem() => LobbyNameRules.Problem(Server.LobbyName);

    private void ShowNameHint(string text)
    {
        if (nameHint is null)
        {
            return;
        }

        var problem = text.Length == 0 ? null : LobbyNameRules.ShortProblem(text);
        nameHint.Text = problem ?? LobbyNameRules.Hint;
        nameHint.Color = problem is null ? HintColor : ProblemColor;
    }
}
