using System.Net;
using System.Security.Cryptography;
using Engine.Core;
using Net.Sessions;
using Net.Transport;

namespace FlipHaul.Online.Session;

/// <summary>
/// The host's door to its room: the room's password (kept as its hash only), the short bans of
/// players the leader removed (by their room ticket), and a limit on password guesses from one
/// address. Made afresh for each session this machine hosts.
/// </summary>
public sealed class RoomAccess : EngineSubsystem
{
    public static readonly TimeSpan BanTime = TimeSpan.FromMinutes(2);

    /// <summary>Wrong passwords one address may try in <see cref="GuessWindow"/> before it must wait that long.</summary>
    public const int GuessesAllowed = 5;

    public static readonly TimeSpan GuessWindow = TimeSpan.FromSeconds(30);

    /// <summary>Addresses and arrivals kept at most; beyond it the oldest knowledge goes (a flood of requests must not grow it).</summary>
    public const int MaxRemembered = 256;

    private readonly Dictionary<string, DateTime> _bans = new(StringComparer.Ordinal);
    private readonly Dictionary<IPEndPoint, string> _ticketsArriving = [];
    private readonly Dictionary<PlayerId, string> _tickets = [];
    private readonly Dictionary<IPAddress, List<DateTime>> _guesses = [];
    private byte[] _passwordHash = [];

    /// <summary>The clock bans and guesses are timed by; the wall clock unless a test sets another.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public bool HasPassword => _passwordHash.Length > 0;

    public static RoomAccess Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<RoomAccess>();
    }

    /// <summary>A new hosted session: no password, no bans.</summary>
    public void Reset()
    {
        _bans.Clear();
        _ticketsArriving.Clear();
        _tickets.Clear();
        _guesses.Clear();
        _passwordHash = [];
    }

    /// <summary>Sets the password's hash (<see cref="JoinToken.PasswordHash"/>); an empty one opens the room.</summary>
    public bool SetPasswordHash(byte[] hash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        if (hash.Length is not 0 and not JoinToken.HashBytes)
        {
            return false;
        }

        _passwordHash = hash;
        return true;
    }

    /// <summary>Why a joining machine is refused, or null to let it in; remembers its ticket for when it joins.</summary>
    public RefusalCode? Check(IPEndPoint from, byte[] token)
    {
        ArgumentNullException.ThrowIfNull(from);
        var now = Clock();
        if (!JoinToken.TryDecode(token, out var ticket, out var hash))
        {
            // A game without a ticket cannot be told apart from a removed one, nor give a password.
            return HasPassword ? RefusalCode.PasswordWrong : null;
        }

        if (_bans.TryGetValue(ticket, out var until) && until > now)
        {
            return RefusalCode.Banned;
        }

        if (HasPassword && !PasswordMatches(from.Address, hash, now))
        {
            return RefusalCode.PasswordWrong;
        }

        if (_ticketsArriving.Count >= MaxRemembered)
        {
            // Arrivals that never joined (their connection failed) are all that is lost here.
            _ticketsArriving.Clear();
        }

        _ticketsArriving[from] = ticket;
        return null;
    }

    /// <summary>The player who joined from <paramref name="from"/> carries the ticket it showed there.</summary>
    public void Joined(PlayerId player, IPEndPoint? from)
    {
        if (from is not null && _ticketsArriving.Remove(from, out var ticket))
        {
            _tickets[player] = ticket;
        }
    }

    /// <summary>Keeps the player out of the room for <see cref="BanTime"/>.</summary>
    public void Ban(PlayerId player)
    {
        if (_tickets.Remove(player, out var ticket))
        {
            _bans[ticket] = Clock() + BanTime;
        }
    }

    private bool PasswordMatches(IPAddress from, byte[]? hash, DateTime now)
    {
        if (!_guesses.ContainsKey(from) && _guesses.Count >= MaxRemembered)
        {
            foreach (var quiet in _guesses.Where(g => g.Value.TrueForAll(t => now - t > GuessWindow)).Select(g => g.Key).ToList())
            {
                _guesses.Remove(quiet);
            }
        }

        var guesses = _guesses.TryGetValue(from, out var list) ? list : _guesses[from] = [];
        guesses.RemoveAll(t => now - t > GuessWindow);
        if (guesses.Count >= GuessesAllowed)
        {
            return false;
        }

        if (hash is not null && CryptographicOperations.FixedTimeEquals(hash, _passwordHash))
        {
            return true;
        }

        guesses.Add(now);
        return false;
    }
}
