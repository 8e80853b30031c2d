using System.Security.Cryptography;

namespace FlipHaul.Server.Services;

/// <summary>
/// The stored form of a sign-in secret: a random salt and HMAC-SHA-256 of the secret under it. The
/// secret is 32 random bytes made by the game, so it needs no stretching against guessing; the
/// salt keeps two stores from sharing a hash. Comparison takes the same time whatever matches.
/// </summary>
internal static class SecretHasher
{
    private const int SaltBytes = 16;

    public static (string Salt, string Hash) Hash(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(Mac(salt, secret)));
    }

    public static bool Matches(string secret, string salt, string hash)
    {
        try
        {
            var expected = Convert.FromBase64String(hash);
            return CryptographicOperations.FixedTimeEquals(Mac(Convert.FromBase64String(salt), secret), expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static byte[] Mac(byte[] salt, string secret) => HMACSHA256.HashData(salt, Convert.FromBase64String(secret));
}
