namespace FlipHaul.Online.Preferences;

/// <summary>What the local player chose: nickname, car and the session last picked in the list.</summary>
public sealed class ClientInfo(PreferenceStore store)
{
    public const string UsernameKey = "C_Username";
    public const string KartIdKey = "C_KartId";
    public const string LobbyNameKey = "C_LastLobbyName";
    public const string RejoinSessionKey = "C_RejoinSession";
    public const string RejoinKeyKey = "C_RejoinKey";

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

    /// <summary>
    /// The session this machine last joined and the secret it gave that session's host, kept so
    /// that a game which lost its connection, or was started again, can take its truck back.
    /// </summary>
    public (string Session, string Key) Rejoin
    {
        get => (store.GetString(RejoinSessionKey), store.GetString(RejoinKeyKey));
        set
        {
            store.SetString(RejoinSessionKey, value.Session);
            store.SetString(RejoinKeyKey, value.Key);
        }
    }
}
