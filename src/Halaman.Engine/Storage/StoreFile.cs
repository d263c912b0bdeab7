using Halaman.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Halaman.Engine.Storage;

/// <summary>
/// Opening the store's file, and what is done when it cannot be opened as it is: the open and
/// recovery policy, kept apart from the reads and writes of <see cref="SqliteKeyValueStore"/>.
/// <list type="bullet">
/// <item>The file must hold exactly the store's table (its columns, its key, no trigger, no view
/// and nothing else): any other SQLite file is refused untouched.</item>
/// <item>Only a file SQLite calls "not a database" or "corrupt", or one whose integrity check
/// fails, is set aside as damaged and replaced.</item>
/// <item>A file that can be read but not written (a read-only file, folder or mount, a full
/// disk) opens for reading; when its journal holds values that cannot be read in place (no
/// <c>-shm</c> file and none can be made), they are read from a copy, or, when no copy can be
/// made, the store says values may be missing.</item>
/// <item>A locked file is waited for a bounded time; a foreign or locked file is never touched.</item>
/// </list>
/// </summary>
internal sealed class StoreFile : IDisposable
{
    private const string Schema = "CREATE TABLE kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, tvalue TEXT)";

    // The table as SQLite describes it: name, declared type, NOT NULL, place in the primary key.
    private static readonly (string Name, string Type, bool NotNull, int Key)[] Columns =
    [
        ("key", "TEXT", true, 1),
        ("kind", "INTEGER", true, 0),
        ("ivalue", "INTEGER", false, 0),
        ("fvalue", "REAL", false, 0),
        ("tvalue", "TEXT", false, 0),
    ];

    private readonly int lockSeconds;
    private string? copyFolder;

    private StoreFile(string path, int lockSeconds)
    {
        Path = path;
        this.lockSeconds = lockSeconds;
    }

    /// <summary>The store's file.</summary>
    public string Path { get; }

    /// <summary>The open connection.</summary>
    public SqliteConnection Connection { get; private set; } = null!;

    /// <summary>Why the store can only be read, in words ("the store X is read-only."), or null when it can be written.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>Where the damaged file was moved when a fresh one had to be started, else null.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Something the user should know about what was read (values that may be missing, with the fix), or null.</summary>
    public string? Note { get; private set; }

    /// <summary>Opens (or makes) the store file in <paramref name="folder"/>, made when missing. Throws <see cref="StoreException"/>.</summary>
    public static StoreFile Open(string folder, string fileName, int lockSeconds, DebugLog? log)
    {
        string dir = PrepareFolder(folder);
        SqlitePoolPruning.Stop();
        var file = new StoreFile(System.IO.Path.Combine(dir, fileName), lockSeconds);
        if (Directory.Exists(file.Path))
            throw new StoreException(StoreProblem.BadFolder, $"{file.Path} is a folder, but the store keeps its file under that name; move the folder away or give another --data-dir.");
        file.OpenOrRecover(log);
        return file;
    }

    private static string PrepareFolder(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
            throw new StoreException(StoreProblem.NoFolder, "The data folder is empty; give the path of a folder.");
        string dir;
        try
        {
            dir = System.IO.Path.GetFullPath(directory);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StoreException(StoreProblem.BadFolder, $"The data folder '{UserText.Escape(directory)}' is not a usable path: {ex.Message}");
        }
        if (File.Exists(dir))
            throw new StoreException(StoreProblem.BadFolder, $"The data folder {UserText.Escape(dir)} is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            throw new StoreException(StoreProblem.BadFolder, $"Cannot make the data folder {UserText.Escape(dir)}: {FileProblem.Reason(ex, dir)}", ex);
        }
        return dir;
    }

    private string Shown => UserText.Escape(Path);

    private void OpenOrRecover(DebugLog? log)
    {
        try
        {
            Connection = OpenFile();
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 26 or 11 && ConfirmedDamaged())
        {
            string aside = SetAside(ex);
            RecoveredFrom = aside;
            ReadOnlyReason = null;
            log?.Warning($"The settings file {Shown} is damaged ({ex.SqliteErrorCode}: {UserText.Escape(ex.Message.TrimEnd('.'))}); it was moved to {UserText.Escape(aside)} and a fresh store is used. Calibration must be done again.");
            try
            {
                Connection = OpenFile();
            }
            catch (SqliteException again)
            {
                throw Explain(again);
            }
        }
        catch (SqliteException ex)
        {
            throw Explain(ex);
        }
    }

    /// <summary>
    /// A second opinion before a file is thrown away: a fresh read-only connection runs an
    /// integrity check. Only "not a database", "corrupt" or a failed check count as damage.
    /// </summary>
    private bool ConfirmedDamaged()
    {
        try
        {
            using var c = new SqliteConnection(ConnectionString(Path, SqliteOpenMode.ReadOnly));
            c.Open();
            return IntegrityProblem(c) != null;
        }
        catch (SqliteException ex)
        {
            return ex.SqliteErrorCode is 26 or 11;
        }
    }

    private string? IntegrityProblem(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        check.CommandTimeout = lockSeconds;
        check.CommandText = "PRAGMA integrity_check(100)";
        using var r = check.ExecuteReader();
        while (r.Read())
        {
            // A row with no key or kind is one damaged entry, which reading leaves out and
            // counts; it is no reason to set the whole store aside.
            string line = r.IsDBNull(0) ? "" : r.GetString(0);
            if (line != "ok" && !line.StartsWith("NULL value in kv.", StringComparison.Ordinal))
                return "its integrity check fails";
        }
        return null;
    }

    private string SetAside(SqliteException cause)
    {
        string aside = NextAsideName();
        try
        {
            File.Move(Path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(Path + suffix))
                    File.Move(Path + suffix, aside + suffix);
            }
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            throw new StoreException(StoreProblem.Damaged,
                $"The store {Shown} is damaged ({UserText.Escape(cause.Message.TrimEnd('.'))}) and cannot be set aside: {FileProblem.Reason(ex, System.IO.Path.GetDirectoryName(Path)!)} Move it away by hand.", ex);
        }
        return aside;
    }

    private string NextAsideName()
    {
        string candidate = Path + ".damaged";
        for (int n = 1; File.Exists(candidate); n++)
            candidate = $"{Path}.damaged.{n}";
        return candidate;
    }

    private StoreException Explain(SqliteException ex)
    {
        bool exists = File.Exists(Path);
        string reason = UserText.Escape(ex.Message.TrimEnd('.'));
        return ex.SqliteErrorCode switch
        {
            5 or 6 => new StoreException(StoreProblem.Locked,
                $"The store {Shown} is locked by another program; waited {lockSeconds} s. Close the other program (or another Halaman) and try again.", ex),
            8 or 14 when !exists => new StoreException(StoreProblem.ReadOnly,
                $"The data folder {UserText.Escape(System.IO.Path.GetDirectoryName(Path))} is read-only and holds no store yet; give a writable --data-dir.", ex),
            13 or 10 when !exists && DiskFull() => new StoreException(StoreProblem.ReadOnly,
                $"The disk of the data folder {UserText.Escape(System.IO.Path.GetDirectoryName(Path))} is full and it holds no store yet; free some space or give another --data-dir.", ex),
            26 or 11 => new StoreException(StoreProblem.Damaged, $"The store {Shown} is damaged ({reason}).", ex),
            _ => new StoreException(StoreProblem.Unreadable, $"Cannot open the store {Shown}: {reason}.", ex),
        };
    }

    private bool DiskFull()
    {
        try
        {
            return new DriveInfo(System.IO.Path.GetDirectoryName(Path)!).AvailableFreeSpace == 0;
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex) || ex is ArgumentException)
        {
            return false;
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        // An absolute path: a name that begins with "file:" is never read as a URI.
        DataSource = path,
        Mode = mode,
        Pooling = false,
    }.ToString();

    private SqliteConnection OpenFile()
    {
        bool exists = File.Exists(Path);
        if (exists && !CanWriteFile(Path))
            return OpenForReading($"the store {Shown} is read-only.");
        var connection = new SqliteConnection(ConnectionString(Path, SqliteOpenMode.ReadWriteCreate)) { DefaultTimeout = lockSeconds };
        bool empty;
        try
        {
            connection.Open();
            // Look before changing anything: a file of another program is refused untouched.
            empty = CheckSchema(connection);
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            if (empty)
                Execute(connection, Schema);
            else if (IntegrityProblem(connection) is { } problem)
                throw new SqliteException($"The store {Shown} is damaged: {problem}", 11);
            return connection;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 8 or 10 or 13 or 14 && exists)
        {
            // The file could be opened for writing, but the folder or the disk cannot take the
            // journal: read what is there, refuse writes, and say why.
            connection.Dispose();
            string why = ex.SqliteErrorCode == 13 || DiskFull() ? $"the disk of the store {Shown} is full." : $"the store {Shown} is read-only.";
            return OpenForReading(why);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file that cannot be written. When SQLite cannot read it in place (its journal's
    /// shared-memory file is missing and cannot be made), the file and its journal are read
    /// from a copy in the temporary folder; with no journal to read, the file is opened as
    /// unchanging through an URI this class builds itself from the absolute path, every byte
    /// outside the safe set escaped.
    /// </summary>
    private SqliteConnection OpenForReading(string why)
    {
        ReadOnlyReason = why;
        var c = new SqliteConnection(ConnectionString(Path, SqliteOpenMode.ReadOnly)) { DefaultTimeout = lockSeconds };
        try
        {
            c.Open();
            return Checked(c);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 14 or 10 or 8)
        {
            c.Dispose();
        }
        if (new FileInfo(Path + "-wal") is { Exists: true, Length: > 0 })
        {
            if (ReadCopy() is { } copy)
                return copy;
            Note = $"The store {Shown} has values in its journal ({UserText.Escape(Path)}-wal) that cannot be read here, so the values saved last may be missing. Make the folder writable (or free space on its disk) and start again to read them.";
        }
        var immutable = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FileUri(Path) + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString())
        { DefaultTimeout = lockSeconds };
        try
        {
            immutable.Open();
            return Checked(immutable);
        }
        catch
        {
            immutable.Dispose();
            throw;
        }
    }

    // A read-only file's schema and integrity are checked as a writable one's; an empty one is no store.
    private SqliteConnection Checked(SqliteConnection c)
    {
        try
        {
            if (CheckSchema(c))
                throw new StoreException(StoreProblem.ReadOnly, $"The store {Shown} is read-only and empty; give a writable --data-dir.");
            if (IntegrityProblem(c) is { } problem)
                throw new StoreException(StoreProblem.Damaged, $"The store {Shown} is damaged ({problem}) and cannot be set aside: {ReadOnlyReason} Move it away by hand.");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private SqliteConnection? ReadCopy()
    {
        string? folder = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("halaman-store-").FullName;
            string copy = System.IO.Path.Combine(folder, System.IO.Path.GetFileName(Path));
            File.Copy(Path, copy);
            File.Copy(Path + "-wal", copy + "-wal");
            var c = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadOnly)) { DefaultTimeout = lockSeconds };
            try
            {
                c.Open();
                var checkedCopy = Checked(c);
                copyFolder = folder;
                return checkedCopy;
            }
            catch (SqliteException)
            {
                c.Dispose();
                throw;
            }
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex) || ex is SqliteException)
        {
            if (folder != null)
                TryDelete(folder);
            return null;
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            // A copy left in the temporary folder is harmless.
        }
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

    /// <summary>
    /// True for a file with no schema at all (a new store); false for exactly the store's table;
    /// anything else is refused with <see cref="StoreProblem.NotOurs"/>, the file untouched.
    /// </summary>
    private bool CheckSchema(SqliteConnection connection)
    {
        var objects = new List<(string Type, string Name)>();
        using (var q = connection.CreateCommand())
        {
            q.CommandTimeout = lockSeconds;
            q.CommandText = "SELECT type, name FROM sqlite_master";
            using var r = q.ExecuteReader();
            while (r.Read())
                objects.Add((r.IsDBNull(0) ? "" : r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1)));
        }
        if (objects.Count == 0)
            return true;
        if (!objects.Contains(("table", "kv")))
        {
            var tables = objects.Where(o => o.Type == "table" && !o.Name.StartsWith("sqlite_", StringComparison.Ordinal)).Select(o => UserText.Escape(o.Name, 40)).Take(5).ToList();
            string held = objects.Any(o => o.Type == "view" && o.Name == "kv") ? "kv is a view"
                : tables.Count > 0 ? "tables: " + string.Join(", ", tables) : "no kv table";
            throw NotOurs($"is an SQLite file of another program ({held}), not a Halaman store");
        }
        var others = objects.Where(o => o != ("table", "kv") && o != ("index", "sqlite_autoindex_kv_1")).ToList();
        if (others.Count > 0)
        {
            var (type, name) = others[0];
            throw NotOurs($"is not a Halaman store: besides its kv table it holds the {type} \"{UserText.Escape(name, 40)}\"");
        }
        var columns = new List<(string, string, bool, int)>();
        using (var q = connection.CreateCommand())
        {
            q.CommandTimeout = lockSeconds;
            q.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('kv')";
            using var r = q.ExecuteReader();
            while (r.Read())
                columns.Add((r.GetString(0), r.GetString(1).ToUpperInvariant(), r.GetInt64(2) != 0, r.GetInt32(3)));
        }
        if (!columns.SequenceEqual(Columns))
        {
            string what = !columns.Select(c => c.Item1).SequenceEqual(Columns.Select(c => c.Name)) ? "other columns"
                : !columns.Select(c => c.Item4).SequenceEqual(Columns.Select(c => c.Key)) ? "another primary key"
                : "columns of other types or constraints";
            throw NotOurs($"is not a Halaman store: its kv table has {what}");
        }
        return false;
    }

    private StoreException NotOurs(string what) =>
        new(StoreProblem.NotOurs, $"{Shown} {what}; it is left as it is. Give another --data-dir.");

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Connection?.Dispose();
        if (copyFolder != null)
        {
            SqliteConnection.ClearAllPools();
            TryDelete(copyFolder);
        }
    }
}
