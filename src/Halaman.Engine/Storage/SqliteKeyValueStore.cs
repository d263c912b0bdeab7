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

    private const string Schema = "CREATE TABLE kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, tvalue TEXT)";
    private static readonly string[] Columns = ["key", "kind", "ivalue", "fvalue", "tvalue"];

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
        string dir = PrepareFolder(directory);
        FilePath = Path.Combine(dir, FileName);
        if (Directory.Exists(FilePath))
            throw new StoreException(StoreProblem.BadFolder, $"{FilePath} is a folder, but the store keeps its file under that name; move the folder away or give another --data-dir.");
        connection = OpenOrRecover(FilePath, log);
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
    public string FilePath { get; }

    /// <summary>Path the damaged file was moved to when this store had to start fresh, else null.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>True when the file can be read but not written (a read-only file or folder).</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>The last read or write that failed, in words, or null.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>Raised when a write (set or delete) fails: the key and the reason.</summary>
    public event Action<string, string>? WriteFailed;

    /// <summary>Raised when a save of several keys ends with a write of it failed: the save's name, the first key that failed, the reason.</summary>
    public event Action<string, string, string>? SaveFailed;

    private PendingSaveFailure pendingSave;

    public void BeginSave() => pendingSave.Begin();

    public bool EndSave(string what)
    {
        if (pendingSave.End() is not { } first)
            return true;
        SaveFailed?.Invoke(what, first.Key, first.Reason);
        return false;
    }

    private static string PrepareFolder(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
            throw new StoreException(StoreProblem.NoFolder, "The data folder is empty; give the path of a folder.");
        string dir;
        try
        {
            dir = Path.GetFullPath(directory);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StoreException(StoreProblem.BadFolder, $"The data folder '{directory}' is not a usable path: {ex.Message}");
        }
        if (File.Exists(dir))
            throw new StoreException(StoreProblem.BadFolder, $"The data folder {dir} is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            throw new StoreException(StoreProblem.BadFolder, $"Cannot make the data folder {dir}: {FileProblem.Reason(ex, dir)}", ex);
        }
        return dir;
    }

    private SqliteConnection OpenOrRecover(string path, DebugLog? log)
    {
        try
        {
            return Open(path);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 26 or 11 && ConfirmedDamaged(path))
        {
            string aside = SetAside(path, ex);
            RecoveredFrom = aside;
            log?.Warning($"The settings file {path} could not be read ({ex.SqliteErrorCode}: {ex.Message.TrimEnd('.')}); it was moved to {aside} and a fresh store is used. Calibration must be done again.");
            try
            {
                return Open(path);
            }
            catch (SqliteException again)
            {
                throw Explain(again, path);
            }
        }
        catch (SqliteException ex)
        {
            throw Explain(ex, path);
        }
    }

    /// <summary>
    /// A second opinion before a file is thrown away: a fresh read-only connection runs an
    /// integrity check. Only "not a database", "corrupt" or a failed check count as damage.
    /// </summary>
    private bool ConfirmedDamaged(string path)
    {
        try
        {
            using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
            c.Open();
            using var check = c.CreateCommand();
            check.CommandTimeout = lockSeconds;
            check.CommandText = "PRAGMA integrity_check";
            return check.ExecuteScalar() is not "ok";
        }
        catch (SqliteException ex)
        {
            return ex.SqliteErrorCode is 26 or 11;
        }
    }

    private static string SetAside(string path, SqliteException cause)
    {
        string aside = NextAsideName(path);
        try
        {
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            throw new StoreException(StoreProblem.Damaged,
                $"The store {path} is damaged ({cause.Message.TrimEnd('.')}) and cannot be set aside: {FileProblem.Reason(ex, Path.GetDirectoryName(path)!)} Move it away by hand.", ex);
        }
        return aside;
    }

    private StoreException Explain(SqliteException ex, string path)
    {
        bool exists = File.Exists(path);
        string reason = ex.Message.TrimEnd('.');
        return ex.SqliteErrorCode switch
        {
            5 or 6 => new StoreException(StoreProblem.Locked,
                $"The store {path} is locked by another program; waited {lockSeconds} s. Close the other program (or another Halaman) and try again.", ex),
            8 or 14 when !exists => new StoreException(StoreProblem.ReadOnly,
                $"The data folder {Path.GetDirectoryName(path)} is read-only and holds no store yet; give a writable --data-dir.", ex),
            26 or 11 => new StoreException(StoreProblem.Damaged, $"The store {path} cannot be read ({reason}).", ex),
            _ => new StoreException(StoreProblem.Unreadable, $"Cannot open the store {path}: {reason}.", ex),
        };
    }

    private static string NextAsideName(string path)
    {
        string candidate = path + ".damaged";
        for (int n = 1; File.Exists(candidate); n++)
            candidate = $"{path}.damaged.{n}";
        return candidate;
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        // An absolute path: a name that begins with "file:" is never read as a URI.
        DataSource = path,
        Mode = mode,
        Pooling = false,
    }.ToString();

    private SqliteConnection Open(string path)
    {
        bool readOnly = File.Exists(path) && !CanWriteFile(path);
        var connection = readOnly ? OpenReadOnly(path) : new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        connection.DefaultTimeout = lockSeconds;
        try
        {
            if (!readOnly)
                connection.Open();
            // Look before changing anything: a file of another program is refused untouched.
            var tables = new List<string>();
            using (var q = connection.CreateCommand())
            {
                q.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
                using var r = q.ExecuteReader();
                while (r.Read())
                    tables.Add(r.GetString(0));
            }
            if (tables.Count > 0 && !IsOurs(connection, tables))
                throw new StoreException(StoreProblem.NotOurs,
                    $"{path} is an SQLite file of another program (tables: {string.Join(", ", tables.Take(5))}), not a Halaman store; it is left as it is. Give another --data-dir.");
            if (readOnly)
            {
                if (tables.Count == 0)
                    throw new StoreException(StoreProblem.ReadOnly, $"The store {path} is read-only and empty; give a writable --data-dir.");
                IsReadOnly = true;
                return connection;
            }
            try
            {
                Execute(connection, "PRAGMA journal_mode=WAL");
                Execute(connection, "PRAGMA synchronous=FULL");
                if (tables.Count == 0)
                    Execute(connection, Schema.Replace("CREATE TABLE", "CREATE TABLE IF NOT EXISTS", StringComparison.Ordinal));
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is 8 && tables.Count > 0)
            {
                // The file could be opened for writing but the folder or the disk cannot take the
                // journal: read what is there, refuse writes.
                connection.Dispose();
                var ro = OpenReadOnly(path);
                IsReadOnly = true;
                return ro;
            }
            using var check = connection.CreateCommand();
            check.CommandText = "SELECT count(*) FROM kv";
            check.ExecuteScalar();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file that cannot be written. The journal's shared-memory file may be missing and
    /// impossible to make (a read-only folder); then the file is opened as unchanging, through an
    /// URI this class builds itself from the absolute path, every byte outside the safe set escaped.
    /// </summary>
    private SqliteConnection OpenReadOnly(string path)
    {
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly)) { DefaultTimeout = lockSeconds };
        try
        {
            c.Open();
            using var probe = c.CreateCommand();
            probe.CommandText = "SELECT count(*) FROM sqlite_master";
            probe.ExecuteScalar();
            return c;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode == 14)
        {
            c.Dispose();
        }
        var immutable = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FileUri(path) + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString())
        { DefaultTimeout = lockSeconds };
        immutable.Open();
        return immutable;
    }

    internal static string FileUri(string absolutePath)
    {
        var sb = new System.Text.StringBuilder("file:");
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(absolutePath))
        {
            char ch = (char)b;
            if (ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~' or '/')
                sb.Append(ch);
            else
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool CanWriteFile(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            return false;
        }
    }

    private static bool IsOurs(SqliteConnection connection, List<string> tables)
    {
        if (!tables.Contains("kv"))
            return false;
        using var q = connection.CreateCommand();
        q.CommandText = "SELECT name FROM pragma_table_info('kv')";
        using var r = q.ExecuteReader();
        var names = new List<string>();
        while (r.Read())
            names.Add(r.GetString(0));
        return names.SequenceEqual(Columns);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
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
            entry = reader.Read() ? ReadEntry(key, reader, 0) : null;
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

    private static StoredEntry ReadEntry(string key, SqliteDataReader reader, int offset)
    {
        var kind = (StoredKind)reader.GetInt32(offset);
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
            return Failed(key, $"the store {FilePath} is read-only.");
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
        return true;
    }

    public bool Delete(string key) => TryDelete(key) == true;

    /// <summary>Removes a key: true when it was there, false when it was not, null when the store could not be written.</summary>
    public bool? TryDelete(string key)
    {
        if (IsReadOnly)
        {
            Failed(key, $"the store {FilePath} is read-only.");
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
        if (!pendingSave.Hold(key, reason))
            WriteFailed?.Invoke(key, reason);
        return false;
    }

    private string Describe(SqliteException ex) => ex.SqliteErrorCode switch
    {
        5 or 6 => $"the store {FilePath} is locked by another program (waited {lockSeconds} s).",
        8 => $"the store {FilePath} is read-only.",
        13 => $"the disk of the store {FilePath} is full.",
        11 or 26 => $"the store {FilePath} is damaged ({ex.Message.TrimEnd('.')}).",
        _ => $"the store {FilePath} failed: {ex.Message.TrimEnd('.')}.",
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
            while (reader.Read())
                result.Add(ReadEntry(reader.GetString(0), reader, 1));
        }
        catch (SqliteException ex)
        {
            throw new StoreException(ex.SqliteErrorCode is 5 or 6 ? StoreProblem.Locked : StoreProblem.Unreadable, Capital(Describe(ex)), ex);
        }
        return result;
    }

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    public void Dispose()
    {
        versionStatement?.Dispose();
        getCommand.Dispose();
        setCommand.Dispose();
        deleteCommand.Dispose();
        connection.Dispose();
    }
}
