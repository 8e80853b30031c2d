using FlipHaul.GameServices.Protocol;

namespace FlipHaul.GameServices.Storage;

/// <summary>Score loads as the server and the local store both answer them.</summary>
public static class ScoreQueries
{
    /// <summary>
    /// Rows from the top, or around the player's own rank (the top when they have none); the
    /// player's own row comes with either, so a screen shows the top and where the player stands at once.
    /// </summary>
    public static async Task<(ScoreEntry? Own, List<ScoreEntry> Rows)> LoadAsync(ServiceStore store, string board, string playerId, bool aroundPlayer, int rows, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        var own = await store.PlayerScoreAsync(board, playerId, cancel).ConfigureAwait(false);
        var first = aroundPlayer && own is not null ? Math.Max(1, own.Rank - ((rows - 1) / 2)) : 1;
        return (own, await store.ScoresAsync(board, first, rows, cancel).ConfigureAwait(false));
    }
}
