/*
 * Drives the script through bash against a database made for the test and judges it by exit code,
 * printed text and what the store holds afterwards. The round trip goes through Run, which orders
 * the paths for the engine and fails on a non-zero exit, while the refusal test calls Script
 * directly because it expects one. Between backup and restore the pooled connections have to be
 * closed, since the restore replaces data this process has had open.
 */
using System.Diagnostics;
using FlipHaul.GameServices.Storage;

namespace FlipHaul.Server.Tests.Services;

/// <summary>The operator's backup script (tools/services-backup.sh) on both engines: a backup taken, the store changed, the backup restored.</summary>
public sealed class BackupScriptTests
{
    private const string Board = "leaderboard_crown_summer";

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_restored_backup_holds_what_the_store_held_when_it_was_taken_and_nothing_after(string engine)
    {
        // Declared outside the try block, so it is disposed after the finally block has cleared
        // the connection pools.
        using var database = TestDatabase.Of(engine);
        var folder = Directory.CreateTempSubdirectory("fliphaul-backup-").FullName;
        try
        {
            var backup = Path.Combine(folder, engine == "sqlite" ? "backup.db" : "backup.dump");
            using (var store = new ServiceStore(database.CreateDialect()))
            {
                await store.MigrateAsync();
                await AddAsync(store, "a", 41);
                Run(database, "backup", backup);
                // Two kinds of later change: a's score rises from 41 to 50 and player b appears.
                // The restore has to undo both, hence 41 and no b below.
                await store.SubmitScoreAsync(Board, Id("a"), 50);
                await AddAsync(store, "b", 7);
            }

            // Disposing a store can hand its connections back to the driver's pool still open.
            // Clearing both pools closes the idle ones, so the restore does not meet a session of
            // this process.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Npgsql.NpgsqlConnection.ClearAllPools();
            Run(database, "restore", backup);

            using var restored = new ServiceStore(database.CreateDialect());
            Assert.Equal(Migrations.Latest, await restored.MigrateAsync());
            Assert.Equal(41, (await restored.PlayerScoreAsync(Board, Id("a")))!.Value);
            Assert.Null(await restored.FindPlayerAsync(Id("b")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_backup_is_not_restored_over_the_database()
    {
        using var database = TestDatabase.Of("sqlite");
        // The target need not be a real database: the script must refuse the bogus source before
        // it touches the target, and unchanged text proves that.
        File.WriteAllText(database.SqlitePath, "the players' data");
        var bogus = Path.GetTempFileName();
        try
        {
            File.WriteAllText(bogus, "not a database");

            var (code, output) = Script("restore", "sqlite", bogus, database.SqlitePath);

            Assert.Equal(1, code);
            Assert.Contains("is not a readable SQLite database", output, StringComparison.Ordinal);
            Assert.Equal("the players' data", File.ReadAllText(database.SqlitePath));
        }
        finally
        {
            File.Delete(bogus);
        }
    }

    /// <summary>
    /// Pads to 32 characters, so "a" becomes an a followed by 31 zeros and the same name gives the
    /// same id in every call.
    /// </summary>
    private static string Id(string name) => name.PadRight(32, '0');

    private static async Task AddAsync(ServiceStore store, string name, long value)
    {
        await store.CreatePlayerAsync(new PlayerRecord(Id(name), name, "salt", "hash"));
        await store.SubmitScoreAsync(Board, Id(name), value);
    }

    private static void Run(TestDatabase database, string action, string backup)
    {
        // With a connection string the script gets only the backup path, and the string travels in
        // the environment. SQLite needs source then destination: database, backup for a backup,
        // and backup, database for a restore.
        var (code, output) = database.ConnectionString is { } postgres
            ? Script(action, "postgres", backup, environment: postgres)
            : Script(action, "sqlite", action == "backup" ? database.SqlitePath : backup, action == "backup" ? backup : database.SqlitePath);
        Assert.True(code == 0, output);
    }

    private static (int Code, string Output) Script(string action, string engine, string first, string? second = null, string? environment = null)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Path.Combine(RepositoryRoot(), "tools", "services-backup.sh"), action, engine, first, second })
        {
            // A missing second path is left out, not passed as an empty argument, so the script's
            // argument count stays right for PostgreSQL.
            if (argument is not null)
            {
                start.ArgumentList.Add(argument);
            }
        }

        if (environment is not null)
        {
            start.Environment["FLIPHAUL_SERVICES_POSTGRES"] = environment;
        }

        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could deadlock once the script filled the pipe nobody was reading.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the script did not end within a minute");
        return (process.ExitCode, output + error.GetAwaiter().GetResult());
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until the script is found; Parent is null at
        // the root, which ends the loop.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "tools", "services-backup.sh")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("tools/services-backup.sh was not found above " + AppContext.BaseDirectory);
    }
}
