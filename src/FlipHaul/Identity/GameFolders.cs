using Engine.Core;
using Engine.Storage;

namespace FlipHaul.Identity;

/// <summary>The game's folders for this run (settings, caches, logs, data), for the features that keep files.</summary>
public sealed class GameFolders(DataPaths paths) : EngineSubsystem
{
    /// <summary>The game's cache folders in the one folder an older version kept everything in.</summary>
    public static readonly IReadOnlyList<string> OldCacheFolders = ["adverts"];

    public DataPaths Paths { get; } = paths;

    public static GameFolders? Of(GameEngine engine) => engine?.GetSubsystem<GameFolders>();

    /// <summary>A cache of the game's own: under the cache folder, or in a single data folder where it always was.</summary>
    public string Cache(string name) => Paths.IsSingleFolder && OldCacheFolders.Contains(name)
        ? Path.Combine(Paths.DataDirectory, name)
        : Path.Combine(Paths.CacheDirectory, name);
}
