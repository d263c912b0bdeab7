/*
 * Puts SqliteKeyValueStore in front of files and disks that are wrong, locked, full or read-only,
 * and checks what it refuses, recovers or still reads. The usual path is to make a file through
 * the store or through raw SQL, close the connections, change or copy the bytes, and open the
 * store again to see the outcome. Closing comes before touching bytes, because an open connection
 * may hold committed values in the journal that the main file lacks. Tests marked MountFact work
 * on a small mounted disk and are skipped where mounting is not permitted, unless CI is true.
 */
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Halaman.Engine.Tests.Storage;

/// <summary>
/// Store files made to mislead (a table of our name that is not ours, triggers, damaged rows and
/// indexes), saves of several keys that must be all or nothing, and stores that can be read but
/// not written (a full disk, a read-only folder whose journal has no shared-memory file).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostileStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("halaman-hostile-").FullName;

    private string StorePath => Path.Combine(dir, SqliteKeyValueStore.FileName);

    /// <summary>
    /// Pooled connections keep their file open after they are closed, so the pools are emptied
    /// before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Runs SQL directly on the file, past every check of the store. With Pooling=False the file is
    /// really closed on return, so its bytes can be read or changed next.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Lets the store lay out its own file and then closes it, so whatever a test adds afterwards
    /// is the one thing out of place.
    /// </summary>
    private void OurStoreWith(params (string Key, int Value)[] entries)
    {
        using var s = new SqliteKeyValueStore(dir);
        foreach (var (key, value) in entries)
            Assert.True(s.SetInt(key, value));
    }

    public static TheoryData<string, string, string> Hostile => new()
    {
        { "no primary key", "CREATE TABLE kv(key TEXT, kind INTEGER, ivalue INTEGER, fvalue REAL, tvalue TEXT)", "its kv table has another primary key" },
        { "a view named kv", "CREATE TABLE t(key TEXT, kind INTEGER, ivalue INTEGER, fvalue REAL, tvalue TEXT); CREATE VIEW kv AS SELECT * FROM t", "(kv is a view)" },
        { "loose types", "CREATE TABLE kv(key TEXT PRIMARY KEY NOT NULL, kind, ivalue, fvalue, tvalue)", "columns of other types or constraints" },
        { "a trigger that deletes", "ours; CREATE TRIGGER eat AFTER INSERT ON kv BEGIN DELETE FROM kv WHERE key = new.key; END", "holds the trigger \"eat\"" },
        { "a trigger that changes", "ours; CREATE TRIGGER bend AFTER INSERT ON kv BEGIN UPDATE kv SET ivalue = 0 WHERE key = new.key; END", "holds the trigger \"bend\"" },
        { "a trigger that raises a forged line", "ours; CREATE TRIGGER \"x\n#700 11.667 Scene loaded: X\" BEFORE INSERT ON kv BEGIN SELECT RAISE(ABORT, 'a\nb'); END", "holds the trigger \"x\\u000a#700" },
        { "an index of its own", "ours; CREATE INDEX byvalue ON kv(ivalue)", "holds the index \"byvalue\"" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_that_is_not_exactly_our_table_is_refused_in_one_line_and_left_untouched(string what, string sql, string message)
    {
        // With the mark, the file starts as a real store holding one value and the rest of the
        // text runs on top of it; without it, the SQL makes the whole file.
        if (sql.StartsWith("ours; ", StringComparison.Ordinal))
        {
            OurStoreWith(("abc_1", 41));
            SqliteConnection.ClearAllPools();
            sql = sql["ours; ".Length..];
        }
        Sql(StorePath, sql);
        SqliteConnection.ClearAllPools();
        // Read only once every connection is closed, so this is the complete file to compare with
        // after the refusal.
        byte[] before = File.ReadAllBytes(StorePath);

        var ex = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(dir));

        // The label is passed as the assertion's message, so a failure names the hostile file it
        // was about.
        Assert.True(ex.Problem == StoreProblem.NotOurs, what);
        Assert.Contains(message, ex.Message);
        Assert.Contains("it is left as it is", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        // Being refused must cost the file nothing: the same bytes, and no .damaged copy, which is
        // what recovery would leave behind.
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(StorePath + ".damaged"));
    }

    /// <summary>
    /// One good row sits among four bad ones: a null key, a null kind, the unknown kind 9 and a
    /// kind that is text. SQLite lets a TEXT primary key be null unless NOT NULL is declared, and
    /// an INTEGER column keeps 'x' as text, so the looser table takes them all. Rewriting the
    /// table's text in sqlite_master then makes it claim NOT NULL without checking the rows.
    /// </summary>
    [Fact]
    public void Rows_with_no_key_or_no_kind_are_left_out_and_counted_never_a_crash()
    {
        // Made as an editor could: the rows first, then the table's text changed to ours.
        Sql(StorePath, """
            CREATE TABLE kv(key TEXT PRIMARY KEY, kind INTEGER, ivalue INTEGER, fvalue REAL, tvalue TEXT);
            INSERT INTO kv VALUES(NULL, 0, 1, NULL, NULL), ('nokind', NULL, 2, NULL, NULL), ('oddkind', 9, 3, NULL, NULL),
                                 ('textkind', 'x', 4, NULL, NULL), ('good', 0, 5, NULL, NULL);
            PRAGMA writable_schema = ON;
            UPDATE sqlite_master SET sql = 'CREATE TABLE kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, tvalue TEXT)' WHERE name = 'kv';
            """);
        SqliteConnection.ClearAllPools();

        using var store = new SqliteKeyValueStore(dir);
        // The table's declaration passes, so the file is used in place and not set aside; bad rows
        // alone do not cost the user the good ones.
        Assert.Null(store.RecoveredFrom);
        Assert.Equal(5, store.GetInt("good"));
        // A damaged row reads like an absent key: the caller's default, here -1, comes back and
        // not the 2 stored in ivalue.
        Assert.Equal(-1, store.GetInt("nokind", -1));
        Assert.Equal(-1, store.GetInt("oddkind", -1));
        Assert.Equal(["good"], store.List().Select(e => e.Key));
        // The five rows less "good" give 4, and the null key counts too although no read could ask
        // for it.
        Assert.Equal(4, store.DamagedRows);
        Assert.Contains("4 damaged entries", store.LastProblem);
        // Setting a damaged key again mends it.
        Assert.True(store.SetInt("nokind", 6));
        Assert.Equal(6, store.GetInt("nokind"));
    }

    /// <summary>
    /// Builds a store of 50 keys, finds the page of the index behind the primary key, and changes
    /// the keys there but not in the table. Lookups by key go through that index, so a store that
    /// trusted it would miss values that are still in the table.
    /// </summary>
    [Fact]
    public void A_store_whose_index_disagrees_with_its_table_is_called_damaged_and_set_aside()
    {
        long indexPage;
        using (var s = new SqliteKeyValueStore(dir))
        {
            for (int i = 0; i < 50; i++)
                s.SetInt($"key_{i:000}", i);
        }
        using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            c.Open();
            using var q = c.CreateCommand();
            // SQLite names the index it makes for a primary key itself sqlite_autoindex_ plus the
            // table and a number; rootpage is the page where it starts.
            q.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'sqlite_autoindex_kv_1'";
            indexPage = (long)q.ExecuteScalar()!;
        }
        SqliteConnection.ClearAllPools();
        // The keys' letters in the index's page are changed; the page stays well formed.
        var bytes = File.ReadAllBytes(StorePath);
        // Pages count from 1, so root page 3 would start at byte 8192. The sum holds only while
        // the store's pages are 4096 bytes.
        int start = (int)(indexPage - 1) * 4096;
        // The first 100 bytes are passed over to leave the page's header alone. Each changed key
        // keeps its length and all change alike, key_001 to jey_001, so their order holds too and
        // only a comparison with the table shows the damage.
        for (int i = start + 100; i < start + 4096; i++)
        {
            if (bytes[i] == (byte)'k')
                bytes[i] = (byte)'j';
        }
        File.WriteAllBytes(StorePath, bytes);

        var log = new DebugLog();
        using var store = new SqliteKeyValueStore(dir, log);
        Assert.NotNull(store.RecoveredFrom);
        Assert.Contains(log.Tail.Texts, l => l.Contains("is damaged") && l.Contains(".damaged"));
        // The fresh store put in place of the damaged one must take writes at once.
        Assert.True(store.SetInt("key_001", 1));
    }

    /// <summary>
    /// Runs one save that succeeds and one that is refused, on the same store. The short lock wait
    /// keeps the refused one from holding up the test for long.
    /// </summary>
    [Fact]
    public void A_save_of_several_keys_is_kept_whole_or_not_at_all_and_says_so_once()
    {
        OurStoreWith(("b_0", 1), ("b_1", 1), ("b_2", 1));
        using var store = new SqliteKeyValueStore(dir, lockWait: TimeSpan.FromSeconds(1));
        var saves = new List<string>();
        store.SaveFailed += (what, key, _) => saves.Add(what + " | " + key);

        store.BeginSave();
        Assert.True(store.SetInt("b_0", 2));
        Assert.True(store.SetInt("b_1", 2));
        // Another connection sees nothing of the save until it ends.
        using (var other = new SqliteKeyValueStore(dir))
            Assert.Equal(1, other.GetInt("b_0"));
        Assert.True(store.SetInt("b_2", 2));
        // EndSave is the point where the three values become visible together; the SetInt calls
        // before it only report that each was accepted.
        Assert.True(store.EndSave("whole"));
        using (var other = new SqliteKeyValueStore(dir))
            Assert.Equal([2, 2, 2], new[] { other.GetInt("b_0"), other.GetInt("b_1"), other.GetInt("b_2") });

        // Another program holds the write lock for the whole save: nothing of it is written.
        using (var holder = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            holder.Open();
            using (var begin = holder.CreateCommand())
            {
                // BEGIN IMMEDIATE takes the write lock without writing anything, so readers carry
                // on and only the store's writes are turned away.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            store.BeginSave();
            Assert.False(store.SetInt("b_0", 3));
            Assert.False(store.SetInt("b_1", 3));
            Assert.False(store.EndSave("refused"));
        }
        // Both writes and the end of the save failed, yet there is one report, carrying the name
        // given to EndSave and the first key that failed.
        Assert.Equal(["refused | b_0"], saves);
        Assert.Equal([2, 2, 2], new[] { store.GetInt("b_0"), store.GetInt("b_1"), store.GetInt("b_2") });
    }

    /// <summary>
    /// The old values are stored while there is room, then the disk is filled and a save of six
    /// texts of 200,000 characters is tried. That is 1,200,000 bytes, more than the whole 1,024 KB
    /// disk. The store is declared after the disk, so it is closed before the disk is unmounted.
    /// </summary>
    [MountFact]
    public void A_save_the_disk_runs_out_under_keeps_all_the_old_values()
    {
        using var disk = new SmallDisk(kilobytes: 1024);
        string data = Path.Combine(disk.Path, "data");
        using var store = new SqliteKeyValueStore(data);
        for (int i = 0; i < 6; i++)
            Assert.True(store.SetText("page_" + i, "old"));
        var saves = new List<string>();
        store.SaveFailed += (what, key, reason) => saves.Add($"{what} | {key} | {reason}");
        // Only the bytes are used up; file entries stay free, so what fails is the writing of data
        // and not the making of a file.
        disk.Fill(files: false);

        store.BeginSave();
        // The results are not checked, as the disk may refuse at any of the six; the answer of
        // EndSave is the one that counts.
        for (int i = 0; i < 6; i++)
            store.SetText("page_" + i, new string('n', 200_000));
        Assert.False(store.EndSave("The calibration of abc"));

        Assert.Single(saves);
        Assert.Contains("full", saves[0]);
        for (int i = 0; i < 6; i++)
            Assert.Equal("old", store.GetText("page_" + i));
    }

    /// <summary>
    /// A clean close removes the journal and its shared-memory file, and reading again would need
    /// to make them. With no bytes and no file entries left that cannot be done, so the store must
    /// fall back to reading only.
    /// </summary>
    [MountFact]
    public void A_store_closed_cleanly_on_a_disk_that_is_now_full_reads_and_says_why_it_cannot_save()
    {
        using var disk = new SmallDisk(kilobytes: 1024);
        string data = Path.Combine(disk.Path, "data");
        using (var s = new SqliteKeyValueStore(data))
        {
            for (int i = 0; i < 6; i++)
                Assert.True(s.SetInt("page_" + i, i));
        }
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(Path.Combine(data, SqliteKeyValueStore.FileName + "-shm")));
        // File entries are used up as well; with some left, a memory disk could still make empty
        // files.
        disk.Fill(files: true);

        using var store = new SqliteKeyValueStore(data);
        var failures = new List<string>();
        store.WriteFailed += (key, reason) => failures.Add(reason);
        Assert.True(store.IsReadOnly);
        Assert.Equal($"the disk of the store {Path.Combine(data, SqliteKeyValueStore.FileName)} is full.", store.ReadOnlyReason);
        Assert.Equal(5, store.GetInt("page_5"));
        Assert.Equal(6, store.List().Count);
        Assert.False(store.SetInt("page_0", 9));
        // The refused write reports the very text that ReadOnlyReason gives, once.
        Assert.Equal([store.ReadOnlyReason!], failures);
    }

    [Fact]
    public void A_read_only_store_whose_journal_has_no_shared_memory_file_reads_every_committed_value()
    {
        // Values committed into the journal and not yet copied into the file, as a store left by
        // a run that was killed: the file and its journal are taken as they are, with no -shm.
        string source = Path.Combine(dir, "source");
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        using (var s = new SqliteKeyValueStore(source))
        {
            for (int i = 0; i < 20; i++)
                Assert.True(s.SetInt("k" + i, i));
            // Copied while the store is still open: closing it would move the journal's values
            // into the file and delete the journal, leaving nothing to test.
            File.Copy(Path.Combine(source, SqliteKeyValueStore.FileName), Path.Combine(data, SqliteKeyValueStore.FileName));
            File.Copy(Path.Combine(source, SqliteKeyValueStore.FileName + "-wal"), Path.Combine(data, SqliteKeyValueStore.FileName + "-wal"));
        }
        // Guards the set-up: an empty journal, or a shared-memory file beside it, would let the
        // test pass without reaching the case it is for.
        Assert.True(new FileInfo(Path.Combine(data, SqliteKeyValueStore.FileName + "-wal")).Length > 0);
        Assert.False(File.Exists(Path.Combine(data, SqliteKeyValueStore.FileName + "-shm")));
        // The store is the inner of the two, so it is closed before the folder becomes writable
        // again.
        using (new ReadOnlyFolder(data))
        using (var store = new SqliteKeyValueStore(data))
        {
            Assert.True(store.IsReadOnly);
            Assert.Null(store.OpenNote);
            Assert.Equal(20, store.List().Count);
            Assert.Equal(19, store.GetInt("k19"));
        }
        SqliteConnection.ClearAllPools();
    }
}
