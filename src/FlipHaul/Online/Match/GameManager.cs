using Engine.Core;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Online.Preferences;
using Net.Objects;
using Codes = Net.Lobby.JoinCode;

namespace FlipHaul.Online.Match;

/// <summary>
/// The settings of a session, chosen by the host when it created the lobby: name, track, game type
/// and player limit, and the join code the lobby gave it. One live instance per engine; it survives scene loads.
/// </summary>
public sealed class GameManager : NetworkedComponent
{
    private static readonly WordLayout Words = new();

    /// <summary>The number of the player who leads the room at first: the host's own.</summary>
    public const int HostPlayer = 1;

    public int groundLayer;
    public int kartLayer = 1;
    public Camera? camera;
    public ICameraController? cameraController;

    private bool _duplicate;
    private string? _codeCopied;

    public override StateLayout Layout => Words.Layout;

    public string LobbyName
    {
        get => NetworkedName.Read(Read(Words.LobbyName));
        set => NetworkedName.Write(value, Read(Words.LobbyName));
    }

    public int TrackId
    {
        get => Read(Words.TrackId);
        set => Write(Words.TrackId, value);
    }

    public int GameTypeId
    {
        get => Read(Words.GameTypeId);
        set => Write(Words.GameTypeId, value);
    }

    public int MaxUsers
    {
        get => Read(Words.MaxUsers);
        set => Write(Words.MaxUsers, value);
    }

    /// <summary>The number of the player who leads the room: picks track and game type, removes players, sets the password.</summary>
    public int LeaderId
    {
        get => Read(Words.LeaderId);
        set => Write(Words.LeaderId, value);
    }

    /// <summary>True while joining the room asks for a password.</summary>
    public bool HasPassword
    {
        get => Read(Words.HasPassword);
        set => Write(Words.HasPassword, value);
    }

    /// <summary>
    /// The room's join code as the lobby gave it to the host, for every player in the room to read
    /// out; empty until the lobby gave one.
    /// </summary>
    public string JoinCode
    {
        get => Codes.FromWord(Read(Words.JoinCode));
        set => Write(Words.JoinCode, Codes.ToWord(value));
    }

    /// <summary>The chosen game type, or null when the index is outside the catalogue.</summary>
    public GameType? GameType => Entry(Resources?.gameTypes, GameTypeId);

    public string ModeName => GameType?.modeName ?? string.Empty;

    public string TrackName => Entry(Resources?.tracks, TrackId)?.trackName ?? string.Empty;

    /// <summary>True for the copy that found a live instance at its creation and removes itself.</summary>
    public bool IsDuplicate => _duplicate;

    internal bool HasCameraController => cameraController is not null;

    private ResourceManager? Resources => ResourceManager.GetInstance(Engine);

    public override void Spawned()
    {
        if (_duplicate)
        {
            return;
        }

        WatchAll(() =>
        {
            // The listing carries the game type the leader chose, for filtered lists and quick races.
            if (HasStateAuthority && Runner is { } runner)
            {
                runner.GameType = GameTypeId;
            }

            State.RaiseLobbyDetailsUpdated(this);
        });
        if (HasStateAuthority)
        {
            var server = OnlinePreferences.Of(Engine).Server;
            LobbyName = server.LobbyName ?? string.Empty;
            TrackId = server.TrackId;
            GameTypeId = server.GameMode;
            MaxUsers = server.MaxUsers;
            LeaderId = HostPlayer;
            CopyJoinCode();
        }
    }

    /// <summary>The lobby gives the code some time after the session started, and a new one if it forgot the session.</summary>
    public override void NetworkTick()
    {
        if (HasStateAuthority)
        {
            CopyJoinCode();
        }
    }

    protected override void Awake()
    {
        var state = State;
        // A destroyed instance does not count, so a new object can take its place.
        if (EngineObject.IsAlive(state.Instance) && !ReferenceEquals(state.Instance, this))
        {
            _duplicate = true;
            Engine.Destroy(GameObject);
            return;
        }

        state.Instance = this;
        Engine.DontDestroyOnLoad(GameObject);
    }

    protected override void LateUpdate()
    {
        if (cameraController is null)
        {
            return;
        }

        // A destroyed component can still be a non-null reference, so it is dropped before it is
        // called.
        if (cameraController is Component owner && !EngineObject.IsAlive(owner))
        {
            Log.Warning("Phantom object detected");
            cameraController = null;
            return;
        }

        // Without a camera, or once the controller returns false, control ends until a new
        // controller is assigned.
        if (camera is null || !cameraController.ControlCamera(camera))
        {
            cameraController = null;
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the live instance.
        if (ReferenceEquals(State.Instance, this))
        {
            State.Instance = null;
        }

        base.OnDestroy();
    }

    private void CopyJoinCode()
    {
        if (Runner is { } runner && !ReferenceEquals(runner.JoinCode, _codeCopied))
        {
            _codeCopied = runner.JoinCode;
            JoinCode = runner.JoinCode;
        }
    }

    private SessionSettingsState State => SessionSettingsState.Of(Engine);

    /// <summary>
    /// With three entries, index -1 or 3 gives null, which ModeName and TrackName turn into an
    /// empty string.
    /// </summary>
    private static T? Entry<T>(T[]? list, int index) where T : class =>
        list is not null && index >= 0 && index < list.Length ? list[index] : null;

    private sealed class WordLayout
    {
        public readonly StateWords LobbyName;
        public readonly StateInt TrackId;
        public readonly StateInt GameTypeId;
        public readonly StateInt MaxUsers;
        public readonly StateInt LeaderId;
        public readonly StateBool HasPassword;
        public readonly StateInt JoinCode;
        public readonly StateLayout Layout;

        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(GameManager));
            LobbyName = NetworkedName.Declare(words, nameof(LobbyName));
            TrackId = words.Int(nameof(TrackId));
            GameTypeId = words.Int(nameof(GameTypeId));
            MaxUsers = words.Int(nameof(MaxUsers));
            LeaderId = words.Int(nameof(LeaderId));
            HasPassword = words.Bool(nameof(HasPassword));
            JoinCode = words.Int(nameof(JoinCode), "join code, five bits a character");
            Layout = words.Build();
        }
    }
}
