using Halaman.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Halaman.Engine.Storage;

/// <summary>What kept the store from opening.</summary>
public enum StoreProblem
{
    /// <summary>The data folder path is empty or blank.</summary>
    NoFolder,
    /// <summary>The data folder cannot be made or used (a file of that name, no permission).</summary>
    BadFolder,
    /// <summary>Another program holds the file locked; the bounded wait ran out.</summary>
    Locked,
    /// <summary>The folder is read-only and holds no store yet, so none can be made.</summary>
    ReadOnly,
    /// <summary>A sound SQLite file that is not a store of ours; it is left untouched.</summary>
    NotOurs,
    /// <summary>The file is damaged and could not be set aside.</summary>
    Damaged,
    /// <summary>Anything else SQLite or the file system refused.</summary>
    Unreadable,
}

/// <summary>The store could not be opened; the message says what is wrong and with which file.</summary>
public sealed class StoreException : Exception
{
    public StoreException(StoreProblem problem, string message, Exception? inner = null) : base(message, inner) => Problem = problem;

    public StoreProblem Problem { get; }
}

/// <summary>
/// The key-value store in an SQLite file. Each write is its own committed transaction with
/// synchronous=FULL, so calibration values survive a crash or a power cut.
/// The data folder is always a plain path (made absolute, so nothing is read as an SQLite URI).
/// Only a file SQLite calls "not a database" or "corrupt", with an integrity check agreeing, is
/// set aside as damaged and replaced; a locked, unreadable, read-only or foreign file is never
/// touched. A read-only store opens for reading.
/// Reads and writes never throw: a read that fails gives the default, a write that fails returns
/// false and raises <see cref="WriteFailed"/>, so components go on and the host can say so.
/// <para>
/// Components read values every frame, so reads come from an in-process copy of the entries
/// asked for (an absent key included): a read of a known key costs one check of SQLite's
/// <c>data_version</c>, which moves only when another connection (another process, another
/// store on the same file) committed a change; then the copy is dropped and read again. This
/// store's own writes and deletes update the copy once they are committed, and a write that
/// fails forgets the key, so the next read asks the file. A read allocates nothing while
/// nothing changed.
/// </para>
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>File name of the store inside its folder.</summary>
    public const string FileName = "prefs.db";

    /// <summary>How long an open or a write waits for another program's lock, by default.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(5);

    private readonly StoreFile file;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand getCommand;
    private readonly SqliteCommand setCommand;
    private readonly SqliteCommand deleteCommand;
    private readonly int lockSeconds;

    // Entries as last read or written here; null means the key is absent from the file.
    private readonly Dictionary<string, StoredEntry?> cache = new(StringComparer.Ordinal);
    // "PRAGMA data_version" on this connection, prepared once and stepped through the raw API:
    // the managed command would allocate a reader and box the value on every check.
    private readonly SQLitePCL.sqlite3_stmt? versionStatement;
    private long knownVersion = -1;

    /// <summary>Entries kept in memory at most; past this the copy starts over (keys are few in practice).</summary>
    internal const int CacheLimit = 4096;

    /// <summary>Opens (or makes) the store in <paramref name="directory"/>. Throws <see cref="StoreException"/> when it cannot.</summary>
    /// <param name="directory">The data folder; made when missing.</param>
    /// <param name="log">Where the set-aside of a damaged file is told.</param>
    /// <param name="lockWait">How long to wait for another program's lock (whole seconds, at least one).</param>
    public SqliteKeyValueStore(string directory, DebugLog? log = null, TimeSpan? lockWait = null)
    {
        lockSeconds = Math.Max(1, (int)Math.Ceiling((lockWait ?? DefaultLockWait).TotalSeconds));
        file = StoreFile.Open(directory, FileName, lockSeconds, log);
        connection = file.Connection;
        getCommand = Prepare("SELECT kind, ivalue, fvalue, tvalue FROM kv WHERE key = $key", "$key");
        setCommand = Prepare(
            "INSERT INTO kv(key, kind, ivalue, fvalue, tvalue) VALUES($key, $kind, $i, $f, $t) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, fvalue = excluded.fvalue, tvalue = excluded.tvalue",
            "$key", "$kind", "$i", "$f", "$t");
        deleteCommand = Prepare("DELETE FROM kv WHERE key = $key", "$key");
        versionStatement = PrepareVersion(connection);
    }

    private static SQLitePCL.sqlite3_stmt? PrepareVersion(SqliteConnection connection)
    {
        if (connection.Handle is not { } db)
            return null;
        int rc = SQLitePCL.raw.sqlite3_prepare_v2(db, "PRAGMA data_version", out var statement);
        if (rc == SQLitePCL.raw.SQLITE_OK)
            return statement;
        statement?.Dispose();
        return null; // every read then asks the file, as if the copy were always stale
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath => file.Path;

    /// <summary>Path the damaged file was moved to when this store had to start fresh, else null.</summary>
    public string? RecoveredFrom => file.RecoveredFrom;

    /// <summary>True when the file can be read but not written (a read-only file, folder or mount, a full disk).</summary>
    public bool IsReadOnly => file.ReadOnlyReason != null;

    /// <summary>Why the store can only be read ("the store X is read-only."), or null.</summary>
    public string? ReadOnlyReason => file.ReadOnlyReason;

    /// <summary>What the user should know about the values read (some may be missing, and the fix), or null.</summary>
    public string? OpenNote => file.Note;

    /// <summary>How many rows of the file could not be read as entries (a missing key or kind); each read that met one counts it once.</summary>
    public int DamagedRows { get; private set; }

    /// <summary>The last read or write that failed, in words, or null.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>Raised when a write (set or delete) fails: the key and the reason.</summary>
    public event Action<string, string>? WriteFailed;

    /// <summary>Raised when a save of several keys ends with a write of it failed: the save's name, the first key that failed, the reason.</summary>
    public event Action<string, string, string>? SaveFailed;

    private PendingSaveFailure pendingSave;
    private int saveDepth;
    private bool inTransaction;
    private string? saveFailedKey;

    /// <summary>
    /// Begins a save of several keys as one transaction: a reader (or the next run, after a kill
    /// or a power cut) sees all of its writes or none. Its writes return true once they are in
    /// the transaction; <see cref="EndSave"/> commits them.
    /// </summary>
    public void BeginSave()
    {
        pendingSave.Begin();
        if (saveDepth++ > 0)
            return;
        saveFailedKey = null;
        if (IsReadOnly)
            return; // every write of the save is refused with the reason
        try
        {
            using var begin = connection.CreateCommand();
            begin.CommandTimeout = lockSeconds;
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            inTransaction = true;
        }
        catch (SqliteException ex)
        {
            // The first write of the save reports this.
            saveFailedKey = "";
            LastProblem = Describe(ex);
        }
    }

    /// <summary>
    /// Ends the save: commits it when every write of it was taken, else rolls all of it back, so
    /// what was there before stands. False (and <see cref="SaveFailed"/> once) when nothing of it was kept.
    /// </summary>
    public bool EndSave(string what)
    {
        if (saveDepth == 0)
            return pendingSave.End() is null;
        if (--saveDepth > 0)
        {
            pendingSave.End();
            return true;
        }
        if (inTransaction)
        {
            inTransaction = false;
            if (saveFailedKey == null)
            {
                try
                {
                    using var commit = connection.CreateCommand();
                    commit.CommandTimeout = lockSeconds;
                    commit.CommandText = "COMMIT";
                    commit.ExecuteNonQuery();
                }
                catch (SqliteException ex)
                {
                    saveFailedKey = savedKeys.Count > 0 ? savedKeys[0] : "";
                    pendingSave.Hold(saveFailedKey, Describe(ex));
                    LastProblem = Describe(ex);
                }
            }
            if (saveFailedKey != null)
                RollBack();
        }
        savedKeys.Clear();
        if (pendingSave.End() is not { } first)
            return true;
        SaveFailed?.Invoke(what, first.Key, first.Reason);
        return false;
    }

    // The keys written in the save under way, to name the first when its commit fails.
    private readonly List<string> savedKeys = new();

    private void RollBack()
    {
        // SQLite may have rolled back itself (a full disk, an I/O error): only an open transaction is ended.
        if (connection.Handle is { } db && SQLitePCL.raw.sqlite3_get_autocommit(db) == 0)
        {
            try
            {
                using var rollback = connection.CreateCommand();
                rollback.CommandText = "ROLLBACK";
                rollback.ExecuteNonQuery();
            }
            catch (SqliteException ex)
            {
                LastProblem = Describe(ex);
            }
        }
        // The copy held the save's values as written: the file is asked again.
        cache.Clear();
        knownVersion = -1;
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = lockSeconds;
        foreach (var p in parameters)
            command.Parameters.Add(new SqliteParameter(p, null));
        command.Prepare();
        return command;
    }

    public bool HasKey(string key) => Read(key) is not null;

    private StoredEntry? Read(string key)
    {
        if (CacheIsCurrent() && cache.TryGetValue(key, out var known))
            return known;
        StoredEntry? entry;
        try
        {
            getCommand.Parameters[0].Value = key;
            using var reader = getCommand.ExecuteReader();
            entry = reader.Read() ? ReadEntry(key, reader, 0) ?? Damaged(1) : null;
        }
        catch (SqliteException ex)
        {
            LastProblem = Describe(ex);
            cache.Remove(key);
            return null;
        }
        Remember(key, entry);
        return entry;
    }

    /// <summary>
    /// True when no other connection committed a change since the copy was last checked. Asked
    /// before the file is read, so a change that lands between the check and the read only
    /// costs one more read at the next check, never a stale entry kept as current.
    /// </summary>
    private bool CacheIsCurrent()
    {
        var statement = versionStatement;
        if (statement == null)
        {
            cache.Clear();
            return false;
        }
        int rc = SQLitePCL.raw.sqlite3_step(statement);
        long version = rc == SQLitePCL.raw.SQLITE_ROW ? SQLitePCL.raw.sqlite3_column_int64(statement, 0) : -1;
        // Ends the read transaction the step began, so this connection never pins an old snapshot.
        SQLitePCL.raw.sqlite3_reset(statement);
        if (version >= 0 && version == knownVersion)
            return true;
        // Changed elsewhere, or unknown (locked, damaged): forget everything and ask the file,
        // which waits for a lock and reports a failure the way a read always has.
        cache.Clear();
        knownVersion = version;
        return false;
    }

    private void Remember(string key, StoredEntry? entry)
    {
        if (cache.Count >= CacheLimit && !cache.ContainsKey(key))
            cache.Clear();
        cache[key] = entry;
    }

    // A row with no kind, or a kind this store never writes, is damage (no write of ours makes
    // one): null, for the caller to count and leave out.
    private static StoredEntry? ReadEntry(string key, SqliteDataReader reader, int offset)
    {
        if (reader.IsDBNull(offset) || reader.GetFieldType(offset) != typeof(long) || reader.GetInt64(offset) is < 0 or > (long)StoredKind.Text)
            return null;
        var kind = (StoredKind)reader.GetInt64(offset);
        return new StoredEntry(key, kind,
            reader.IsDBNull(offset + 1) ? 0 : reader.GetInt64(offset + 1),
            reader.IsDBNull(offset + 2) ? 0 : reader.GetDouble(offset + 2),
            reader.IsDBNull(offset + 3) ? null : reader.GetString(offset + 3));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key) is { Kind: StoredKind.Int } e ? (int)e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key) is { Kind: StoredKind.Float } e ? (float)e.FloatValue : defaultValue;

    public string GetText(string key, string defaultValue = "") =>
        Read(key) is { Kind: StoredKind.Text } e ? e.TextValue ?? "" : defaultValue;

    public bool SetInt(string key, int value) => Write(key, StoredKind.Int, value, null, null);

    public bool SetFloat(string key, float value) => Write(key, StoredKind.Float, null, value, null);

    public bool SetText(string key, string value) => Write(key, StoredKind.Text, null, null, value);

    private bool Write(string key, StoredKind kind, long? i, double? f, string? t)
    {
        if (IsReadOnly)
            return Failed(key, ReadOnlyReason!);
        if (saveDepth > 0 && saveFailedKey != null)
            return Failed(key, LastProblem ?? "an earlier write of the same save was not kept.");
        try
        {
            setCommand.Parameters[0].Value = key;
            setCommand.Parameters[1].Value = (int)kind;
            setCommand.Parameters[2].Value = (object?)i ?? DBNull.Value;
            setCommand.Parameters[3].Value = (object?)f ?? DBNull.Value;
            setCommand.Parameters[4].Value = (object?)t ?? DBNull.Value;
            setCommand.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            return Failed(key, Describe(ex));
        }
        Remember(key, new StoredEntry(key, kind, i ?? 0, f ?? 0, t));
        if (inTransaction)
            savedKeys.Add(key);
        return true;
    }

    public bool Delete(string key) => TryDelete(key) == true;

    /// <summary>Removes a key: true when it was there, false when it was not, null when the store could not be written.</summary>
    public bool? TryDelete(string key)
    {
        if (IsReadOnly)
        {
            Failed(key, ReadOnlyReason!);
            return null;
        }
        if (saveDepth > 0 && saveFailedKey != null)
        {
            Failed(key, LastProblem ?? "an earlier write of the same save was not kept.");
            return null;
        }
        bool removed;
        try
        {
            deleteCommand.Parameters[0].Value = key;
            removed = deleteCommand.ExecuteNonQuery() > 0;
        }
        catch (SqliteException ex)
        {
            Failed(key, Describe(ex));
            return null;
        }
        Remember(key, null);
        return removed;
    }

    private bool Failed(string key, string reason)
    {
        // Whatever the file holds now, it is not known here: the next read asks it.
        cache.Remove(key);
        LastProblem = reason;
        if (saveDepth > 0)
            saveFailedKey ??= key;
        if (!pendingSave.Hold(key, reason))
            WriteFailed?.Invoke(key, reason);
        return false;
    }

    private string Describe(SqliteException ex) => ex.SqliteErrorCode switch
    {
        5 or 6 => $"the store {UserText.Escape(FilePath)} is locked by another program (waited {lockSeconds} s).",
        8 => $"the store {UserText.Escape(FilePath)} is read-only.",
        13 => $"the disk of the store {UserText.Escape(FilePath)} is full.",
        11 or 26 => $"the store {UserText.Escape(FilePath)} is damaged ({ex.Message.TrimEnd('.')}).",
        _ => $"the store {UserText.Escape(FilePath)} failed: {ex.Message.TrimEnd('.')}.",
    };

    public IReadOnlyList<StoredEntry> List()
    {
        try
        {
            return ReadAll();
        }
        catch (StoreException ex)
        {
            LastProblem = ex.Message;
            return [];
        }
    }

    /// <summary>All entries, ordered by key; throws <see cref="StoreException"/> when the store cannot be read (for commands).</summary>
    public IReadOnlyList<StoredEntry> ReadAll()
    {
        var result = new List<StoredEntry>();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandTimeout = lockSeconds;
            command.CommandText = "SELECT key, kind, ivalue, fvalue, tvalue FROM kv ORDER BY key";
            using var reader = command.ExecuteReader();
            int damaged = 0;
            while (reader.Read())
            {
                if (!reader.IsDBNull(0) && ReadEntry(reader.GetString(0), reader, 1) is { } entry)
                    result.Add(entry);
                else
                    damaged++;
            }
            DamagedRows = 0;
            if (damaged > 0)
                Damaged(damaged);
        }
        catch (SqliteException ex)
        {
            throw new StoreException(ex.SqliteErrorCode is 5 or 6 ? StoreProblem.Locked : StoreProblem.Unreadable, Capital(Describe(ex)), ex);
        }
        return result;
    }

    private StoredEntry? Damaged(int rows)
    {
        DamagedRows += rows;
        LastProblem = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the store {UserText.Escape(FilePath)} has {DamagedRows} damaged {(DamagedRows == 1 ? "entry" : "entries")} (no key, or no kind of value); {(DamagedRows == 1 ? "it is" : "they are")} left out. Set those keys again to mend them.");
        return null;
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    public void Dispose()
    {
        versionStatement?.Dispose();
        getCommand.Dispose();
        setCommand.Dispose();
        deleteCommand.Dispose();
        file.Dispose();
    }
}
