/*
 * Times score writes made directly to a SQLite store, with no network or concurrency involved.
 * Migration and the 100 players come first, outside the timed part, so each time covers a single
 * SubmitScoreAsync call.
 */
using System.Diagnostics;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Storage;

namespace ServicesLoad;

/// <summary>The same kind of reports written straight into a store in this process, one after another: what the database alone costs.</summary>
internal static class StoreYardstick
{
    public static async Task<Latencies> RunAsync(string folder, int reports)
    {
        using var store = new ServiceStore(new SqliteDialect(Path.Combine(folder, "yardstick.db")));
        await store.MigrateAsync().ConfigureAwait(false);
        var players = Enumerable.Range(0, 100).Select(i => i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        foreach (var id in players)
        {
            await store.CreatePlayerAsync(new PlayerRecord(id, "Yardstick", "salt", "hash")).ConfigureAwait(false);
        }

        var times = new Latencies();
        for (var i = 0; i < reports; i++)
        {
            var start = Stopwatch.GetTimestamp();
            // The pairs of board and player repeat only after 700 reports, as 7 and 100 share no
            // factor, and by then the value has risen: report 700 meets report 0's pair.
            await store.SubmitScoreAsync(ServiceCatalogue.Boards[i % 7].Id, players[i % players.Count], i).ConfigureAwait(false);
            times.Add(start);
        }

        return times;
    }
}
