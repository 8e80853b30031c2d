/*
 * Checks that the local game-services store survives trouble with its SQLite file. The first test
 * runs three rigs over one folder in turn: one stores a score, one works while the trouble lasts,
 * and one reads the score back afterwards. Make picks the trouble and returns a disposable that
 * spans it; disposing it releases a held lock, while a filled disk stays full until it is freed
 * separately. The second test puts damaged files under the store's name and counts the copies set
 * aside.
 */
using FlipHaul.Services;
using FlipHaul.Services.Client;
using Microsoft.Data.Sqlite;

namespace FlipHaul.Tests.Services;

/// <summary>
/// A store that cannot be used for a while (a full disk, another program holding the file) is
/// reported and tried again, never set aside: the player's rows are there once the disk is usable.
/// </summary>
public sealed class StoreKeptTests
{
    private const string Summer = GameServiceIds.leaderboard_crown_summer;

    public static TheoryData<string> Troubles => ["full disk", "held lock"];

    [SkippableTheory]
    [MemberData(nameof(Troubles))]
    public void A_store_that_cannot_be_used_for_a_while_is_kept_and_used_again(string trouble)
    {
        // Null for the held lock, which needs only an ordinary temporary folder. Mount skips the
        // test where a tmpfs cannot be mounted.
        using var disk = trouble == "full disk" ? SmallDisk.Mount(kilobytes: 1024) : null;
        var root = disk?.Folder ?? Directory.CreateTempSubdirectory("fliphaul-services-").FullName;
        var folder = Path.Combine(root, "data");
        using (var first = new ServicesRig(folder: folder))
        {
            Assert.Equal(SignInStatus.Success, first.SignIn());
            first.Report(Summer, 8);
        }

        // The rig is created before the trouble starts. Usings end in reverse order, so a held
        // lock is released before this rig is disposed, but a full disk is still full then.
        using (var troubled = new ServicesRig(folder: folder))
        using (Make(disk, Path.Combine(folder, LocalServicesClient.FileName)))
        {
            troubled.SignIn();
            troubled.Report(Summer, 9);
            troubled.Report(Summer, 10);

            Assert.Empty(Directory.GetFiles(folder, LocalServicesClient.FileName + ".corrupt-*"));
            Assert.DoesNotContain(troubled.Host.Capture.Entries, e => e.Message.Contains("aside", StringComparison.Ordinal));
            Assert.Contains(troubled.Host.Capture.Entries, e => e.Message.StartsWith("The local game-services store 'services.db' cannot be used now", StringComparison.Ordinal));
        }

        disk?.Free();
        // With a small disk the rig leaves the folder alone, since SmallDisk unmounts and deletes
        // it; this rig, declared later, is disposed first.
        using var after = new ServicesRig(folder: folder, removeFolder: disk is null);
        Assert.Equal(SignInStatus.Success, after.SignIn());
        // Only the 8 was stored before the trouble, so 9 or 10 may be kept or lost. A missing
        // score compares as false and fails here.
        Assert.True(after.Load(Summer, ScoreStart.PlayerCentered).PlayerScore?.Value >= 8);
        after.Report(Summer, 12);
        Assert.Equal(12, after.Load(Summer, ScoreStart.PlayerCentered).PlayerScore?.Value);
    }

    [Fact]
    public void Damaged_stores_set_aside_one_after_another_keep_every_copy()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            for (var round = 0; round < 3; round++)
            {
                File.WriteAllBytes(Path.Combine(folder, LocalServicesClient.FileName), Damaged(round));
                using var rig = new ServicesRig(folder: folder);
                Assert.Equal(SignInStatus.Success, rig.SignIn());
            }

            // The pattern also matches SQLite's -wal and -shm companions, which would inflate the
            // count of copies.
            var copies = Directory.GetFiles(folder, LocalServicesClient.FileName + ".corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, copies.Count);
            // The rounds fill their files with 'a', 'b' and 'c', so three different first bytes
            // show that no copy replaced another.
            Assert.Equal(3, copies.Select(f => File.ReadAllBytes(f)[0]).Distinct().Count());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One repeated letter throughout means the file lacks the header SQLite expects, so it cannot
    /// be opened as a database.
    /// </summary>
    private static byte[] Damaged(int round)
    {
        var bytes = new byte[8192];
        bytes.AsSpan().Fill((byte)('a' + round));
        return bytes;
    }

    private static IDisposable Make(SmallDisk? disk, string database) => disk is null ? new HeldLock(database) : new Filled(disk);

    private sealed class Filled : IDisposable
    {
        public Filled(SmallDisk disk) => disk.Fill();

        public void Dispose()
        {
        }
    }

    /// <summary>Another program with the file open in exclusive locking mode, in the middle of a write.</summary>
    private sealed class HeldLock : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteTransaction _transaction;

        public HeldLock(string database)
        {
            // Without pooling, Dispose really closes the file, and the lock goes with it.
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
            _connection.Open();
            using (var mode = _connection.CreateCommand())
            {
                // In this mode SQLite keeps its lock until the connection closes, even after a
                // transaction ends.
                mode.CommandText = "PRAGMA locking_mode = EXCLUSIVE";
                mode.ExecuteNonQuery();
            }

            _transaction = _connection.BeginTransaction();
            using var write = _connection.CreateCommand();
            write.CommandText = "CREATE TABLE held_by_another_program (x INTEGER)";
            write.ExecuteNonQuery();
        }

        public void Dispose()
        {
            // The table was never committed, so rolling back leaves the player's store as it was.
            _transaction.Rollback();
            _connection.Dispose();
        }
    }
}
