using Engine.Core;
using FlipHaul.Caching;

namespace FlipHaul.Online.Moderation;

/// <summary>
/// The shipped block list, read once for a running engine: what the host holds peers' names to,
/// as the nickname input holds the local player's. A list that cannot be read blocks nothing (the
/// filter says so in the log).
/// </summary>
public sealed class ShippedBlockList
{
    private ShippedBlockList(BlockList list) => List = list;

    public BlockList List { get; }

    public static ShippedBlockList Of(GameEngine engine) => CacheRegistry.Of(engine, static e => new ShippedBlockList(Read(e)));

    /// <summary>A peer's name as the host keeps it: without blocked words, markup signs or surrounding spaces.</summary>
    public static string CleanName(BlockList list, string name)
    {
        ArgumentNullException.ThrowIfNull(list);
        var untagged = System.Text.RegularExpressions.Regex.Replace(name ?? string.Empty, "<[^<>]{0,64}>", string.Empty, System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromMilliseconds(50));
        var plain = untagged.Replace("<", string.Empty, StringComparison.Ordinal).Replace(">", string.Empty, StringComparison.Ordinal);
        return string.Join(' ', list.Clean(plain, string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    private static BlockList Read(GameEngine engine)
    {
        try
        {
            return BlockList.Parse(File.ReadAllText(ProfanityFilter.DefaultBlockListPath), engine.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"Block list could not be read ({e.Message}); peers' names go unfiltered");
            return BlockList.Empty;
        }
    }
}
