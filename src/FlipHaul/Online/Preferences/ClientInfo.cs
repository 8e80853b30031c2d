namespace FlipHaul.Online.Preferences;

/// <summary>What the local player chose: nickname, car and the session last picked in the list.</summary>
public sealed class ClientInfo(PreferenceStore store)
{
    public const string UsernameKey = "C_Username";
    public const string KartIdKey = "C_KartId";
    public const string LobbyNameKey = "C_LastLobbyName";

    public string Username
    {
        get => store.GetString(UsernameKey);
        set => store.SetString(UsernameKey, value);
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
        set => store.SetString(LobbyNameKey, value);
    }
}
