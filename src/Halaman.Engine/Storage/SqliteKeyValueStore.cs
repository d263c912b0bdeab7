using Halaman.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Halaman.Engine.Storage;

/// <summary>
/// The key-value store in an SQLite file. Each write is its own committed transaction
/// with synchronous=FULL, so calibration values survive a crash or a power cut. A file
/// that is not a usable store is renamed aside and a fresh one is started.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>File name of the store inside its folder.</summary>
    public const string FileName = "prefs.db";

    private readonly SqliteConnection connection;
    private readonly SqliteCommand hasCommand;
    private readonly SqliteCommand getCommand;
    private readonly SqliteCommand setCommand;
    private readonly SqliteCommand deleteCommand;

    public SqliteKeyValueStore(string directory, DebugLog? log = null)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, FileName);
        connection = OpenOrRecover(FilePath, log);
        hasCommand = Prepare("SELECT 1 FROM kv WHERE key = $key", "$key");
        getCommand = Prepare("SELECT kind, ivalue, fvalue, tvalue FROM kv WHERE key = $key", "$key");
        setCommand = Prepare(
            "INSERT INTO kv(key, kind, ivalue, fvalue, tvalue) VALUES($key, $kind, $i, $f, $t) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, fvalue = excluded.fvalue, tvalue = excluded.tvalue",
            "$key", "$kind", "$i", "$f", "$t");
        deleteCommand = Prepare("DELETE FROM kv WHERE key = $key", "$key");
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Path the damaged file was moved to when this store had to start fresh, else null.</summary>
    public string? RecoveredFrom { get; private set; }

    private SqliteConnection OpenOrRecover(string path, DebugLog? log)
    {
        try
        {
            return Open(path);
        }
        catch (SqliteException ex)
        {
            SqliteConnection.ClearAllPools();
            string aside = NextAsideName(path);
            File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, aside + suffix);
            }
            RecoveredFrom = aside;
            log?.Warning($"The settings file {path} could not be read ({ex.SqliteErrorCode}: {ex.Message.TrimEnd('.')}); it was moved to {aside} and a fresh store is used. Calibration must be done again.");
            return Open(path);
        }
    }

    private static string NextAsideName(string path)
    {
        string candidate = path + ".damaged";
        for (int n = 1; File.Exists(candidate); n++)
            candidate = $"{path}.damaged.{n}";
        return candidate;
    }

    private static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, tvalue TEXT)");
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
        foreach (var p in parameters)
            command.Parameters.Add(new SqliteParameter(p, null));
        command.Prepare();
        return command;
    }

    public bool HasKey(string key)
    {
        hasCommand.Parameters[0].Value = key;
        return hasCommand.ExecuteScalar() is not null;
    }

    private StoredEntry? Read(string key)
    {
        getCommand.Parameters[0].Value = key;
        using var reader = getCommand.ExecuteReader();
        if (!reader.Read())
            return null;
        return ReadEntry(key, reader, 0);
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

    public void SetInt(string key, int value) => Write(key, StoredKind.Int, value, null, null);

    public void SetFloat(string key, float value) => Write(key, StoredKind.Float, null, value, null);

    public void SetText(string key, string value) => Write(key, StoredKind.Text, null, null, value);

    private void Write(string key, StoredKind kind, long? i, double? f, string? t)
    {
        setCommand.Parameters[0].Value = key;
        setCommand.Parameters[1].Value = (int)kind;
        setCommand.Parameters[2].Value = (object?)i ?? DBNull.Value;
        setCommand.Parameters[3].Value = (object?)f ?? DBNull.Value;
        setCommand.Parameters[4].Value = (object?)t ?? DBNull.Value;
        setCommand.ExecuteNonQuery();
    }

    public bool Delete(string key)
    {
        deleteCommand.Parameters[0].Value = key;
        return deleteCommand.ExecuteNonQuery() > 0;
    }

    public IReadOnlyList<StoredEntry> List()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, ivalue, fvalue, tvalue FROM kv ORDER BY key";
        using var reader = command.ExecuteReader();
        var result = new List<StoredEntry>();
        while (reader.Read())
            result.Add(ReadEntry(reader.GetString(0), reader, 1));
        return result;
    }

    public void Dispose()
    {
        hasCommand.Dispose();
        getCommand.Dispose();
        setCommand.Dispose();
        deleteCommand.Dispose();
        connection.Dispose();
    }
}

/// <summary>A store that lives in memory only, for tools that must not touch the user's file.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly SortedDictionary<string, StoredEntry> entries = new(StringComparer.Ordinal);

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == StoredKind.Int ? (int)e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == StoredKind.Float ? (float)e.FloatValue : defaultValue;

    public string GetText(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == StoredKind.Text ? e.TextValue ?? "" : defaultValue;

    public void SetInt(string key, int value) => entries[key] = new StoredEntry(key, StoredKind.Int, value, 0, null);

    public void SetFloat(string key, float value) => entries[key] = new StoredEntry(key, StoredKind.Float, 0, value, null);

    public void SetText(string key, string value) => entries[key] = new StoredEntry(key, StoredKind.Text, 0, 0, value);

    public bool Delete(string key) => entries.Remove(key);

    public IReadOnlyList<StoredEntry> List() => entries.Values.ToList();
}
