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

    /// <summary>
    /// A peer's name as the host keeps it: the block list applied as the nickname input applies it
    /// (markup stays text: every label showing a name is a plain one), and no spaces left around.
    /// A name the list did not touch is kept exactly.
    /// </summary>
    public static string CleanName(BlockList list, string name)
    {
        ArgumentNullException.ThrowIfNull(list);
        var cleaned = list.Clean(name ?? string.Empty, string.Empty);
        return cleaned == name ? name : cleaned.Trim();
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
