using System.Security.Cryptography;
using System.Text;

namespace FlipHaul.Runs;

/// <summary>
/// What a stage is made of, as one hash: SHA-256 over its records (terrain, spline, decorations and
/// course, each name and length before its bytes, a missing one marked). A run is only replayed on
/// ground of the same hash.
/// </summary>
public static class StageContent
{
    public static readonly IReadOnlyList<string> Records = ["terrain.json", "spline.json", "prefabs.json", "course.json"];

    public static string Hash(string folder) => Hash(folder, Records, null);

    /// <summary>The hash of the named records in a folder, after <paramref name="salt"/> when given (what else the ground is made from).</summary>
    public static string Hash(string folder, IReadOnlyList<string> records, string? salt)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (salt is not null)
        {
            sha.AppendData(Encoding.UTF8.GetBytes($"salt:{salt}\n"));
        }

        foreach (var name in records)
        {
            var path = Path.Combine(folder, name);
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(name + ":-\n"));
                continue;
            }

            sha.AppendData(Encoding.UTF8.GetBytes($"{name}:{bytes.Length}\n"));
            sha.AppendData(bytes);
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The hash of generated ground that has no records, from what generates it.</summary>
    public static string HashOf(string description) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(description)));
}
