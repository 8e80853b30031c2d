namespace FlipHaul.Online.Preferences;

/// <summary>What the local player chose: nickname, car and the session last picked in the list.</summary>
public sealed class ClientInfo(PreferenceStore store)
{
    public const string UsernameKey = "C_Username";
    public const string KartIdKey = "C_KartId";
    public const string LobbyNameKey = "C_LastLobbyName";

    /// <summary>The nickname, kept as it goes out: cleaned of control characters and cut to 32 characters.</summary>
    public string Username
    {
        get => store.GetString(UsernameKey);
        set => store.SetString(UsernameKey, NetworkedName.Fit(value));
    }

    /// <summary>Index into the car definitions of the resource catalogue.</summary>
    public int KartId
    {
        get => store.GetInt(KartIdKey, 0);
        set => store.SetInt(KartIdKey, value);
    }

    /// <summary>Name of the session last chosen in the session list.</summary>
    public string LobbyName
    {
        get => store.GetString(LobbyNameKey);
        set => store.SetString(LobbyNameKey, NetworkedName.FitSessionName(value));
    }
}
