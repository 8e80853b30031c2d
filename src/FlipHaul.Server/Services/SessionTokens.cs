using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace FlipHaul.Server.Services;

/// <summary>
/// The tokens sign-ins hand out: random, short-lived, kept only as their SHA-256 (a memory dump
/// holds no usable token) and in memory only, so a restarted server asks for a new sign-in.
/// </summary>
internal sealed class SessionTokens
{
    private readonly ConcurrentDictionary<string, (string Player, long Expires)> _live = new(StringComparer.Ordinal);
    private readonly TimeSpan _lifetime;
    private readonly int _max;

    public SessionTokens(TimeSpan lifetime, int max)
    {
        _lifetime = lifetime;
        _max = max;
    }

    public int Count => _live.Count;

    public TimeSpan Lifetime => _lifetime;

    /// <summary>A new token for the player, or null when <c>max</c> tokens are alive.</summary>
    public string? Issue(string player)
    {
        if (_live.Count >= _max)
        {
            Sweep();
            if (_live.Count >= _max)
            {
                return null;
            }
        }

        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        _live[Key(token)] = (player, Stopwatch.GetTimestamp() + (long)(_lifetime.TotalSeconds * Stopwatch.Frequency));
        return token;
    }

    /// <summary>The player the token was issued to, or null when it is unknown or expired.</summary>
    public string? Resolve(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 64 || !_live.TryGetValue(Key(token), out var session))
        {
            return null;
        }

        return Stopwatch.GetTimestamp() < session.Expires ? session.Player : null;
    }

    /// <summary>Drops the expired tokens.</summary>
    public void Sweep()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var (key, session) in _live)
        {
            if (now >= session.Expires)
            {
                _live.TryRemove(key, out _);
            }
        }
    }

    private static string Key(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
