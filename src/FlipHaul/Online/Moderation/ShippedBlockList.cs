using Engine.Core;
using FlipHaul.Caching;
using FlipHaul.GameServices.Moderation;

namespace FlipHaul.Online.Moderation;

/// <summary>
/// The shipped block list, read once for a running engine: what the host holds peers' names to,
/// as the nickname input holds the local player's. A list that cannot be read blocks nothing (the
/// log says so).
/// </summary>
public sealed class ShippedBlockList
{
    private ShippedBlockList(BlockList list) => List = list;

    public BlockList List { get; }

    public static ShippedBlockList Of(GameEngine engine) => CacheRegistry.Of(engine, static e => new ShippedBlockList(Read(e)));

    private static BlockList Read(GameEngine engine) =>
        BlockList.Read(ProfanityFilter.DefaultBlockListPath, engine.Log.Warning, "peers' names go unfiltered");
}
