/*
 * States the behaviour ServiceStore must show on whichever database engine a derived class names.
 * The constructor creates the database and migrates it, so each test starts on the current schema,
 * and Dispose closes the store before the database goes. A score needs an existing player, so
 * tests call AddPlayer before they submit one. Id turns short names such as "a" into ids of the
 * proper form, the same each time.
 */
using FlipHaul.GameServices.Storage;

namespace FlipHaul.Server.Tests.Services;

/// <summary>What the store promises, run against each database engine by the classes below.</summary>
public abstract class StoreContract : IDisposable
{
    private const string Board = "leaderboard_crown_summer";
    private readonly TestDatabase _database;
    private readonly ServiceStore _store;

    protected StoreContract(string engine)
    {
        _database = TestDatabase.Of(engine);
        _store = new ServiceStore(_database.CreateDialect());
        // Blocks because a constructor cannot await.
        _store.MigrateAsync().GetAwaiter().GetResult();
    }

    [SkippableFact]
    public async Task A_database_a_newer_server_migrated_is_refused_and_left_as_it_was()
    {
        await AddPlayer("a", "Ann");
        await _store.SubmitScoreAsync(Board, Id("a"), 7);
        await using (var connection = _store.Dialect.CreateConnection())
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // Records a version one above the latest this code knows, as a newer server would have
            // left it.
            command.CommandText = $"INSERT INTO schema_migrations (version, applied_at) VALUES ({Migrations.Latest + 1}, 0)";
            await command.ExecuteNonQueryAsync();
        }

        // The exception must carry both versions, the one found and the one known, and the score
        // written before must still be readable.
        var refused = await Assert.ThrowsAsync<NewerSchemaException>(() => _store.MigrateAsync());

        Assert.Equal((Migrations.Latest + 1, Migrations.Latest), (refused.Found, refused.Known));
        Assert.Contains($"schema is version {Migrations.Latest + 1}, newer than this server's {Migrations.Latest}", refused.Message, StringComparison.Ordinal);
        Assert.Equal(7, (await _store.PlayerScoreAsync(Board, Id("a")))!.Value);
    }

    [SkippableFact]
    public async Task A_best_value_only_rises()
    {
        await AddPlayer("a", "Ann");

        var after = new List<long>();
        foreach (var value in new long[] { 12, 9, 15, 15, 0 })
        {
            // Submitting returns the stored best and not the value sent: 9 after 12 gives 12, and
            // 0 after 15 gives 15.
            after.Add(await _store.SubmitScoreAsync(Board, Id("a"), value));
        }

        Assert.Equal([12, 12, 15, 15, 15], after);
        Assert.Equal(15, (await _store.PlayerScoreAsync(Board, Id("a")))!.Value);
    }

    [SkippableFact]
    public async Task Ranks_follow_the_value_then_who_reached_it_first_and_the_top_agrees_with_them()
    {
        foreach (var (player, value) in new[] { ("a", 5L), ("b", 9L), ("c", 5L), ("d", 1L) })
        {
            await AddPlayer(player, "P" + player);
            await _store.SubmitScoreAsync(Board, Id(player), value);
            // Separates the times at which "a" and "c" reach 5, since the earlier one must rank
            // higher.
            await Task.Delay(2);
        }

        var top = await _store.ScoresAsync(Board, 1, 10);
        // Equal values do not share a rank: 9 comes first, then the two fives as ranks 2 and 3 in
        // the order they were reached, then 1.
        Assert.Equal([(1L, "Pb", 9L), (2, "Pa", 5), (3, "Pc", 5), (4, "Pd", 1)], top.Select(r => (r.Rank, r.Name, r.Value)));
        foreach (var row in top)
        {
            // The rank in the list and the rank of a single player come from separate calls and
            // must agree, ties included.
            Assert.Equal(row.Rank, (await _store.PlayerScoreAsync(Board, row.PlayerId))!.Rank);
        }

        // The second argument is the rank to start from and the third the most rows to return, so
        // starting at 3 skips the first two.
        Assert.Equal(["Pc", "Pd"], (await _store.ScoresAsync(Board, 3, 10)).Select(r => r.Name));
        Assert.Null(await _store.PlayerScoreAsync("leaderboard_crown_winter", Id("a")));
    }

    [SkippableFact]
    public async Task Progress_only_rises_and_an_unlock_keeps_the_date_it_first_happened()
    {
        await AddPlayer("a", "Ann");
        const string Achievement = "achievement_truck_driver";

        Assert.Equal(40, await _store.SubmitProgressAsync(Achievement, Id("a"), 40));
        // Progress of 40 is stored without an unlock date; the date first appears at 100.
        Assert.Null((await _store.AchievementsAsync(Id("a"))).Single().UnlockedAt);
        Assert.Equal(100, await _store.SubmitProgressAsync(Achievement, Id("a"), 100));
        var first = (await _store.AchievementsAsync(Id("a"))).Single().UnlockedAt;
        // Lets the clock move on, so that a date rewritten by the later reports would differ from
        // the first.
        await Task.Delay(5);
        Assert.Equal(100, await _store.SubmitProgressAsync(Achievement, Id("a"), 100));
        Assert.Equal(100, await _store.SubmitProgressAsync(Achievement, Id("a"), 10));

        var stored = (await _store.AchievementsAsync(Id("a"))).Single();
        Assert.NotNull(first);
        Assert.Equal((100, first), (stored.Progress, stored.UnlockedAt));
    }

    [SkippableFact]
    public async Task Text_that_looks_like_SQL_is_kept_as_text()
    {
        // Put unescaped into a statement, this name would end the string and drop the table; as a
        // parameter it comes back unchanged.
        const string Name = "x'); DROP TABLE scores;--";
        await AddPlayer("a", Name);
        await _store.SubmitScoreAsync(Board, Id("a"), 3);

        Assert.Equal(Name, (await _store.ScoresAsync(Board, 1, 1)).Single().Name);
        // The text matches no id, so null is right; pasted into a query, its condition would be
        // true for every row.
        Assert.Null(await _store.FindPlayerAsync("' OR '1'='1"));
    }

    [SkippableFact]
    public async Task A_player_id_is_taken_once_and_the_first_secret_stays()
    {
        Assert.True(await _store.CreatePlayerAsync(new PlayerRecord(Id("a"), "Ann", "salt1", "hash1")));
        // A taken id is answered with false and not with an exception, and Eve's name, salt and
        // hash are discarded.
        Assert.False(await _store.CreatePlayerAsync(new PlayerRecord(Id("a"), "Eve", "salt2", "hash2")));
        // Changes the name alone; the comparison below covers the salt and hash as well.
        await _store.TouchPlayerAsync(Id("a"), "Annie");

        Assert.Equal(new PlayerRecord(Id("a"), "Annie", "salt1", "hash1"), await _store.FindPlayerAsync(Id("a")));
    }

    [SkippableFact]
    public async Task Migrations_run_once_however_many_stores_start_on_the_database_at_once()
    {
        // The constructor has already migrated this database, so the four calls meet on a schema
        // that is up to date, and each must still return the latest version.
        var stores = Enumerable.Range(0, 4).Select(_ => new ServiceStore(_database.CreateDialect())).ToList();

        var versions = await Task.WhenAll(stores.Select(s => s.MigrateAsync()));

        Assert.All(versions, v => Assert.Equal(Migrations.Latest, v));
        await AddPlayer("a", "Ann");
        Assert.Equal(7, await stores[3].SubmitScoreAsync(Board, Id("a"), 7));
        // Sent through a different store than the 7, so keeping the best value must rest on the
        // database and not on one store's memory.
        Assert.Equal(7, await _store.SubmitScoreAsync(Board, Id("a"), 2));
        stores.ForEach(s => s.Dispose());
    }

    [SkippableFact]
    public async Task Many_writers_at_once_lose_no_report()
    {
        var players = Enumerable.Range(0, 20).Select(i => $"p{i}").ToList();
        foreach (var player in players)
        {
            await AddPlayer(player, player);
        }

        // Starts 200 writes together, ten for each of 20 players. Whatever order they land in,
        // each player must end at 10.
        await Task.WhenAll(players.SelectMany(p => Enumerable.Range(1, 10).Select(v => _store.SubmitScoreAsync(Board, Id(p), v))));

        // Asks for more rows than there are players, so an extra row would show in the count.
        var top = await _store.ScoresAsync(Board, 1, 25);
        Assert.Equal(20, top.Count);
        Assert.All(top, r => Assert.Equal(10, r.Value));
    }

    [SkippableFact]
    public async Task A_write_that_fails_fails_alone_and_the_writes_beside_it_are_kept()
    {
        await AddPlayer("a", "Ann");

        // The writes are started without awaiting, so that the bad one has good ones under way on
        // both sides.
        var good = Enumerable.Range(1, 30).Select(v => _store.SubmitScoreAsync(Board, Id("a"), v)).ToList();
        // This id was never added as a player, so the database rejects the score.
        var bad = _store.SubmitScoreAsync(Board, Id("nobody"), 99);
        good.AddRange(Enumerable.Range(31, 30).Select(v => _store.SubmitScoreAsync(Board, Id("a"), v)));

        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => bad);
        await Task.WhenAll(good);
        // The highest value comes from the group started after the bad write, so 60 shows that
        // those writes were kept too.
        Assert.Equal(60, (await _store.PlayerScoreAsync(Board, Id("a")))!.Value);
        Assert.Equal(["Ann"], (await _store.ScoresAsync(Board, 1, 10)).Select(r => r.Name));
    }

    public void Dispose()
    {
        // The store goes first, because it works on the database disposed after it.
        _store.Dispose();
        _database.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A valid player id made from a short name.</summary>
    internal static string Id(string name) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)).AsSpan(0, 16));

    /// <summary>
    /// The salt and hash are fixed text, as the store keeps them without checking a secret. The
    /// result is false if the id is already taken.
    /// </summary>
    private Task<bool> AddPlayer(string name, string shown) => _store.CreatePlayerAsync(new PlayerRecord(Id(name), shown, "salt", "hash"));
}
