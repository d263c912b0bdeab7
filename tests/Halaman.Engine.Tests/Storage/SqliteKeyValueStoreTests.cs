/*
 * Checks the everyday promises of SqliteKeyValueStore and then its behaviour in trouble. The first
 * class covers kinds, durability, reads that follow commits made elsewhere, and recovery from a
 * broken file; the second covers refusal, locks, read-only folders and odd folder names. Tests
 * often open a second store or a plain SQLite connection on the same file, to see what is really
 * committed or to play another program. Each test has a folder of its own, deleted in Dispose
 * after the connection pools are emptied, as a pooled connection would keep the file open.
 */
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Halaman.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the folder does not exist until a store or a test makes it, which
    /// is why Dispose looks first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "halaman-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    /// <summary>
    /// A read answers only when the stored kind matches: abc_3 holds the whole number 77, so
    /// GetFloat gives its default -1, and page_cover holds 12.5, so GetInt gives 9. Nothing is
    /// converted.
    /// </summary>
    [Fact]
    public void Values_keep_their_kind_and_survive_reopening_and_reading_as_another_kind_gives_the_default()
    {
        using (var store = new SqliteKeyValueStore(dir))
        {
            Assert.False(store.HasKey("abc_3"));
            Assert.Equal(256, store.GetInt("abc_3", 256));
            store.SetInt("abc_3", -42);
            store.SetFloat("page_cover", 12.5f);
            store.SetText("note", "halo");
            store.SetInt("abc_3", 77); // overwrite
        }
        using (var store = new SqliteKeyValueStore(dir))
        {
            Assert.True(store.HasKey("abc_3"));
            Assert.Equal(77, store.GetInt("abc_3", 256));
            Assert.Equal(-1f, store.GetFloat("abc_3", -1f));
            Assert.Equal(12.5f, store.GetFloat("page_cover"));
            Assert.Equal(9, store.GetInt("page_cover", 9));
            Assert.Equal("halo", store.GetText("note"));
            // The list comes back in key order, not in the order of writing, where page_cover came
            // before note.
            Assert.Equal(new[] { "abc_3", "note", "page_cover" }, store.List().Select(e => e.Key));
            Assert.True(store.Delete("note"));
            // Delete says whether there was something to delete, so the second call answers false.
            Assert.False(store.Delete("note"));
        }
    }

    // The store never pools connections, and the library's pruning timer allocates on every
    // wake; when an update of the library moves that timer, the store would allocate again.
    [Fact]
    public void Opening_a_store_stops_the_librarys_pool_pruning_timer()
    {
        using var store = new SqliteKeyValueStore(dir);
        Assert.True(SqlitePoolPruning.Stop());
    }

    [Fact]
    public void A_write_is_on_disk_when_the_call_returns_even_if_the_store_is_never_closed()
    {
        // Deliberately not in a using: closing would write everything out and hide a write that
        // had not been committed yet.
        var store = new SqliteKeyValueStore(dir);
        store.SetInt("abc_0", 123);
        // A second, independent connection sees the committed row while the first is still open.
        using var other = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteKeyValueStore.FileName)};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "SELECT ivalue FROM kv WHERE key = 'abc_0'";
        // SQLite hands whole numbers back as 64-bit values, hence 123L.
        Assert.Equal(123L, cmd.ExecuteScalar());
        store.Dispose();
    }

    // Reads are answered from memory while the file is unchanged; every change another
    // connection commits (another store on the file, another program) must show on the next read.
    [Theory]
    [InlineData("second store")]
    [InlineData("another program")]
    public void A_value_once_read_follows_every_change_committed_elsewhere_and_the_stores_own_writes(string writer)
    {
        using var store = new SqliteKeyValueStore(dir);
        using var second = new SqliteKeyValueStore(dir);
        using var program = new SqliteConnection($"Data Source={store.FilePath};Pooling=False");
        program.Open();
        void Sql(string sql)
        {
            using var c = program.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        void Set(string key, float value)
        {
            // The raw SQL must write the row as the store would, with the kind beside the value,
            // and in the invariant culture, or a decimal comma would break the statement.
            if (writer == "second store")
                Assert.True(second.SetFloat(key, value));
            else
                Sql($"INSERT OR REPLACE INTO kv(key, kind, fvalue) VALUES('{key}', {(int)StoredKind.Float}, {value.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
        void Remove(string key)
        {
            if (writer == "second store")
                Assert.True(second.Delete(key));
            else
                Sql($"DELETE FROM kv WHERE key = '{key}'");
        }

        Assert.True(store.SetFloat("page_1_2", 40f));
        Assert.Equal(40f, store.GetFloat("page_1_2"));
        // Asked before the key exists, so that a remembered absence is put to the test when
        // page_cover appears below.
        Assert.False(store.HasKey("page_cover"));

        Set("page_1_2", 50f);
        Assert.Equal(50f, store.GetFloat("page_1_2"));
        Set("page_cover", 15f); // a key known to be absent
        Assert.True(store.HasKey("page_cover"));
        Assert.Equal(15f, store.GetFloat("page_cover"));
        Remove("page_1_2");
        Assert.False(store.HasKey("page_1_2"));
        Assert.Equal(-1f, store.GetFloat("page_1_2", -1f));
        // The raw statement leaves fvalue as it was, so only the changed kind tells a reader that
        // the float no longer counts.
        Sql("UPDATE kv SET kind = 0, ivalue = 3 WHERE key = 'page_cover'"); // now a whole number
        Assert.Equal(-1f, store.GetFloat("page_cover", -1f));
        Assert.Equal(3, store.GetInt("page_cover"));

        // This store's own writes over what another connection wrote, and back the other way.
        Assert.True(store.SetFloat("page_cover", 20f));
        Assert.Equal(20f, store.GetFloat("page_cover"));
        Assert.Equal(20f, second.GetFloat("page_cover"));
        Assert.True(store.Delete("page_cover"));
        Assert.False(store.HasKey("page_cover"));
        Assert.False(second.HasKey("page_cover"));

        // A read never leaves a snapshot open: each commit made elsewhere after it can be
        // written back into the file at once (twice, so every step of the check is covered).
        for (int i = 0; i < 2; i++)
        {
            Set("page_cover", 25f + i);
            Assert.Equal(25f + i, store.GetFloat("page_cover"));
            // This commit comes after the read, so a snapshot left open by that read would still
            // need the older state and block the checkpoint below.
            Set("page_cover", 30f + i);
            using var checkpoint = program.CreateCommand();
            // TRUNCATE has to wait for readers still using the journal. The first column of its
            // answer is 0 when it completed and 1 when something held it back.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var result = checkpoint.ExecuteReader();
            Assert.True(result.Read());
            Assert.Equal(0L, result.GetInt64(0)); // not held back by a reader
        }
    }

    /// <summary>
    /// Two kinds of damage: bytes that were never SQLite, and a real store cut short. Both must end
    /// with the old file kept under another name and a store that works.
    /// </summary>
    [Theory]
    [InlineData("random")]
    [InlineData("truncated")]
    public void A_file_that_is_not_a_store_is_set_aside_with_a_log_line_and_a_fresh_store_is_used(string damage)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, SqliteKeyValueStore.FileName);
        if (damage == "random")
        {
            // A fixed pattern, 11, 48, 85 and so on, so each run sees the same bytes; it does not
            // begin with SQLite's header.
            File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
        }
        else
        {
            using (var s = new SqliteKeyValueStore(dir))
            {
                for (int i = 0; i < 200; i++)
                    s.SetInt("k" + i, i);
            }
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(path);
            // The first third keeps a valid header that counts more pages than are left, so the
            // file passes for SQLite at first sight.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
        }
        var log = new DebugLog();
        using var store = new SqliteKeyValueStore(dir, log);
        Assert.NotNull(store.RecoveredFrom);
        // RecoveredFrom is the path of the file set aside, and the file must really be there: the
        // user's data is moved, not deleted.
        Assert.True(File.Exists(store.RecoveredFrom));
        Assert.Contains(log.Tail.Texts, l => l.Contains("moved to") && l.Contains(".damaged"));
        store.SetInt("abc_0", 5);
        Assert.Equal(5, store.GetInt("abc_0"));
    }
}

/// <summary>
/// Situations the store cannot mend by itself. What they share is that the user's file must come
/// through unharmed and the message must name the cause.
/// </summary>
public sealed class StoreTroubleTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "halaman-trouble-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Long enough to be a real wait, short enough for a test. The expected messages say "waited 1
    /// s", so they change with it.
    /// </summary>
    private static readonly TimeSpan ShortWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Unlike the class above, these tests put files in the folder before any store exists, so it
    /// is made up front.
    /// </summary>
    public StoreTroubleTests() => Directory.CreateDirectory(dir);

    private string StorePath => Path.Combine(dir, SqliteKeyValueStore.FileName);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    private void StoreWith(string key, int value)
    {
        using var s = new SqliteKeyValueStore(dir);
        Assert.True(s.SetInt(key, value));
    }

    /// <summary>
    /// Each row sets up one situation and gives the problem and part of the message expected. The
    /// table kv with other columns shows that the right name alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("foreign", StoreProblem.NotOurs, "is an SQLite file of another program (tables: t)")]
    [InlineData("kv-other-columns", StoreProblem.NotOurs, "not a Halaman store")]
    [InlineData("folder-named-prefs.db", StoreProblem.BadFolder, "is a folder, but the store keeps its file under that name")]
    [InlineData("data-folder-is-a-file", StoreProblem.BadFolder, "is a file, not a folder")]
    [InlineData("empty-path", StoreProblem.NoFolder, "The data folder is empty")]
    public void A_store_that_is_not_ours_or_cannot_be_one_is_refused_and_left_untouched(string situation, StoreProblem problem, string message)
    {
        string target = dir;
        switch (situation)
        {
            case "foreign":
            case "kv-other-columns":
                using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = situation == "foreign" ? "CREATE TABLE t(x); INSERT INTO t VALUES(1)" : "CREATE TABLE kv(key TEXT, value TEXT)";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "folder-named-prefs.db":
                // A folder takes the very path where the store would keep its file.
                Directory.CreateDirectory(StorePath);
                break;
            case "data-folder-is-a-file":
                target = Path.Combine(dir, "not-a-folder");
                File.WriteAllText(target, "x");
                break;
            case "empty-path":
                target = "";
                break;
        }
        // Taken after the set-up. Files appear with a hash and folders with a slash, in sorted
        // order, so a stray journal or .damaged file would show as well as a changed byte.
        var before = Snapshot();

        var ex = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(target, lockWait: ShortWait));

        Assert.Equal(problem, ex.Problem);
        Assert.Contains(message, ex.Message);
        Assert.Equal(before, Snapshot());
    }

    // Names and bytes of every file in the folder: "untouched" means exactly that.
    private string Snapshot() => string.Join("\n", Directory.GetFileSystemEntries(dir).Order().Select(f =>
        Path.GetFileName(f) + (File.Exists(f) ? " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))) : "/")));

    /// <summary>
    /// Two strengths of lock. An exclusive one stops the store from opening, which must be told
    /// apart from damage; a write lock lets an open store read but not save.
    /// </summary>
    [Fact]
    public void A_store_another_program_holds_locked_is_never_set_aside_and_writes_report_that_they_were_not_saved()
    {
        StoreWith("abc_1", 41);
        using (Hold(exclusive: true))
        {
            var ex = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(dir, lockWait: ShortWait));
            Assert.Equal(StoreProblem.Locked, ex.Problem);
            Assert.Contains($"The store {StorePath} is locked by another program; waited 1 s.", ex.Message);
        }
        // A locked file can look unreadable, and moving it away would take it from the program
        // that is using it.
        Assert.False(File.Exists(StorePath + ".damaged"));

        using var open = new SqliteKeyValueStore(dir, lockWait: ShortWait);
        var failures = new List<string>();
        open.WriteFailed += (key, reason) => failures.Add(key + ": " + reason);
        using (Hold(exclusive: false))
        {
            Assert.False(open.SetInt("abc_1", 42));
            Assert.Equal(41, open.GetInt("abc_1")); // what was committed still reads
        }
        Assert.Equal([$"abc_1: the store {StorePath} is locked by another program (waited 1 s)."], failures);
        // The same store writes again once the lock is gone, with no need to reopen it.
        Assert.True(open.SetInt("abc_1", 43));
        using var again = new SqliteKeyValueStore(dir);
        Assert.Equal(43, again.GetInt("abc_1"));
        // "held" is the row the other program wrote and committed when Hold ended.
        Assert.Equal(["abc_1", "held"], again.List().Select(e => e.Key));
    }

    /// <summary>
    /// The value and the absent key are read first, so the store may have both in memory. A failed
    /// write must not leave 42 or abc_2 there, neither while the lock is held nor after it.
    /// </summary>
    [Fact]
    public void A_write_that_fails_leaves_reads_on_what_was_committed_even_for_values_read_before()
    {
        StoreWith("abc_1", 41);
        using var store = new SqliteKeyValueStore(dir, lockWait: ShortWait);
        Assert.Equal(41, store.GetInt("abc_1"));
        Assert.False(store.HasKey("abc_2"));
        using (Hold(exclusive: false))
        {
            Assert.False(store.SetInt("abc_1", 42));
            Assert.False(store.SetInt("abc_2", 7));
            Assert.Equal(41, store.GetInt("abc_1"));
            Assert.False(store.HasKey("abc_2"));
        }
        Assert.Equal(41, store.GetInt("abc_1"));
        Assert.False(store.HasKey("abc_2"));
        Assert.True(store.HasKey("held")); // the other program's commit reads at once
    }

    // Another program's connection in the middle of a write: exclusive holds readers off as well.
    private IDisposable Hold(bool exclusive)
    {
        // Not disposed here on success: the open transaction is what holds the lock, and Holder
        // takes the connection over.
        var c = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // With a write-ahead journal BEGIN EXCLUSIVE still lets readers in, so the locking mode is
        // set first to keep them out too.
        cmd.CommandText = (exclusive ? "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;" : "BEGIN IMMEDIATE;") +
                          "INSERT OR REPLACE INTO kv(key, kind, ivalue) VALUES('held', 0, 1)";
        cmd.ExecuteNonQuery();
        return new Holder(c);
    }

    /// <summary>
    /// Ends the other program's write by committing, not rolling back, so its row "held" is there
    /// for the tests to find.
    /// </summary>
    private sealed class Holder(SqliteConnection c) : IDisposable
    {
        public void Dispose()
        {
            using (var commit = c.CreateCommand())
            {
                commit.CommandText = "COMMIT";
                commit.ExecuteNonQuery();
            }
            c.Dispose();
        }
    }
    /// <summary>
    /// Covers both sides of a read-only folder: with a store in it, values read and writes fail
    /// with a reason; with none, there is nothing to open and none can be made.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_store_reads_and_every_write_says_it_was_not_saved_and_an_empty_read_only_folder_says_why()
    {
        StoreWith("abc_1", 41);
        string empty = Path.Combine(dir, "empty");
        Directory.CreateDirectory(empty);
        // The inner folder is released first; for root, the outer mount could not be taken off
        // while another still sat inside it.
        using (new ReadOnlyFolder(dir))
        using (new ReadOnlyFolder(empty))
        {
            using (var store = new SqliteKeyValueStore(dir))
            {
                var failures = new List<string>();
                store.WriteFailed += (key, reason) => failures.Add(key + ": " + reason);
                Assert.True(store.IsReadOnly);
                Assert.Equal(41, store.GetInt("abc_1"));
                Assert.False(store.SetInt("abc_1", 1));
                // Null means the delete could not be carried out; the refusal is also reported
                // through WriteFailed, with the same text as the refused write.
                Assert.Null(store.TryDelete("abc_1"));
                Assert.Equal([$"abc_1: the store {StorePath} is read-only.", $"abc_1: the store {StorePath} is read-only."], failures);
                Assert.Equal(41, store.GetInt("abc_1"));
            }
            var ex = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(empty));
            Assert.Equal(StoreProblem.ReadOnly, ex.Problem);
            Assert.Contains($"The data folder {empty} is read-only and holds no store yet", ex.Message);
        }
    }

    /// <summary>
    /// SQLite can read a name starting with "file:" as a URI, and this one would ask for a database
    /// in memory, whose values vanish on closing. The folder name is given relative on purpose, as
    /// a full path would not start with "file:".
    /// </summary>
    [Fact]
    public void A_data_folder_named_like_an_sqlite_uri_is_a_plain_folder_whose_values_persist()
    {
        // The current directory belongs to the whole process, so it is put back even on failure,
        // and before Dispose deletes the folder it points to.
        string cwd = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = dir;
            using (var store = new SqliteKeyValueStore("file:x?mode=memory"))
                Assert.True(store.SetInt("abc_1", 7));
            Assert.True(File.Exists(Path.Combine(dir, "file:x?mode=memory", SqliteKeyValueStore.FileName)));
            // Opened by its full path this time, so the 7 can only come from the file on disk.
            using var again = new SqliteKeyValueStore(Path.Combine(dir, "file:x?mode=memory"));
            Assert.Equal(7, again.GetInt("abc_1"));
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }
}
