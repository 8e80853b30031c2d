using System.Security.Cryptography;

namespace FlipHaul.Online.Preferences;

/// <summary>What the local player chose: nickname, car and the session last picked in the list.</summary>
public sealed class ClientInfo(PreferenceStore store)
{
    public const string RoomTicketKey = "C_RoomTicket";
    public const string RegionKey = "C_Region";

    /// <summary>The region last chosen in the online menu, upper case; empty until one was chosen.</summary>
    public string Region
    {
        get => store.GetString(RegionKey);
        set => store.SetString(RegionKey, value ?? string.Empty);
    }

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

    /// <summary>
    /// A random mark of this data folder, made on first use, that a host is shown when this game
    /// joins: what a short ban from a room holds on to (addresses are shared on one network).
    /// </summary>
    public string RoomTicket
    {
        get
        {
            var ticket = store.GetString(RoomTicketKey);
            if (ticket.Length != 32 || !ticket.All(Uri.IsHexDigit))
            {
                ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                store.SetString(RoomTicketKey, ticket);
            }

            return ticket;
        }
    }

    /// <summary>The password typed for the next join, for this run only: never stored or logged.</summary>
    public string RoomPassword { get; set; } = string.Empty;
}
