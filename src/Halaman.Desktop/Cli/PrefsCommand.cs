/*
 * Serves the prefs commands, each of which opens the store for itself and disposes it before
 * returning. List and Get read every entry through ReadAll, while Set and Delete go straight to
 * the store. Exit code 0 means done and 1 means the key is not there; bad input and store failures
 * leave as UsageException. Notes about a damaged store go to the console's error stream, so the
 * output writer carries only results.
 */
using System.Globalization;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Storage;

namespace Halaman.Desktop.Cli;

/// <summary>Reads and edits the key-value store: list, get, set (int or float) and delete, in the invariant culture.</summary>
public static class PrefsCommand
{
    public static int List(string? dataDir, TextWriter output)
    {
        using var store = Open(dataDir);
        foreach (var e in ReadAll(store))
            output.WriteLine($"{UserText.Escape(e.Key)} {KindName(e.Kind)} {UserText.Escape(e.ValueText)}");
        return 0;
    }

    public static int Get(string? dataDir, string key, TextWriter output, TextWriter error)
    {
        using var store = Open(dataDir);
        var entry = ReadAll(store).FirstOrDefault(e => e.Key == key);
        // A miss is seen by its null Key: this relies on FirstOrDefault giving a default entry,
        // not a null reference, so StoredEntry has to stay a value type.
        if (entry.Key == null)
        {
            error.WriteLine($"halaman: no key \"{UserText.Escape(key)}\" in the store.");
            return 1;
        }
        output.WriteLine(UserText.Escape(entry.ValueText));
        return 0;
    }

    public static int Set(string? dataDir, string key, string kind, string value, TextWriter error)
    {
        var inv = CultureInfo.InvariantCulture;
        // An empty or padded key would print as a blank or shifted column in "prefs list".
        if (key.Trim().Length == 0 || key != key.Trim())
            throw new UsageException($"a key cannot be empty or start or end with a space, not \"{UserText.Escape(key)}\".");
        switch (kind)
        {
            case "int":
                // A sign and surrounding spaces are accepted, so " -7 " is stored as -7;
                // 2147483648 is one too many and is refused.
                if (!int.TryParse(value, NumberStyles.Integer, inv, out int i))
                    throw new UsageException($"'{UserText.Escape(value)}' is not a whole number (an int from {int.MinValue} to {int.MaxValue}).");
                // The store is opened only once the value has parsed, so a typing mistake never
                // touches it.
                using (var store = Open(dataDir))
                    Saved(store, key, store.SetInt(key, i));
                return 0;
            case "float":
                // Parsing alone is not enough: "1e39" parses to infinity and "NaN" parses as well,
                // and IsFinite turns both away. A comma is not accepted, so "12,5" is refused
                // rather than read as 125.
                if (!float.TryParse(value, NumberStyles.Float, inv, out float f) || !float.IsFinite(f))
                    throw new UsageException($"'{UserText.Escape(value)}' is not a number (write a float with a point, e.g. 12.5).");
                using (var store = Open(dataDir))
                    Saved(store, key, store.SetFloat(key, f));
                return 0;
            default:
                throw new UsageException($"the kind is int or float, not '{UserText.Escape(kind)}'.");
        }
    }

    public static int Delete(string? dataDir, string key, TextWriter error)
    {
        using var store = Open(dataDir);
        // Three answers: null is a failure explained by LastProblem, true means removed, and false
        // means there was no such key, which exits 1 like a miss in Get.
        bool? removed = store.TryDelete(key);
        if (removed == null)
            throw new UsageException($"\"{UserText.Escape(key)}\" was not deleted: {store.LastProblem}");
        if (removed == true)
            return 0;
        error.WriteLine($"halaman: no key \"{UserText.Escape(key)}\" in the store.");
        return 1;
    }

    /// <summary>
    /// Any kind other than int and float is listed as text, though Set offers only those two.
    /// </summary>
    private static string KindName(StoredKind kind) => kind switch
    {
        StoredKind.Int => "int",
        StoredKind.Float => "float",
        _ => "text",
    };

    private static void Saved(SqliteKeyValueStore store, string key, bool saved)
    {
        if (!saved)
            throw new UsageException($"\"{UserText.Escape(key)}\" was not saved: {store.LastProblem}");
    }

    private static IReadOnlyList<StoredEntry> ReadAll(SqliteKeyValueStore store)
    {
        try
        {
            var entries = store.ReadAll();
            // Rows that are not entries are left out, and said once.
            if (store.DamagedRows > 0)
                Console.Error.WriteLine($"halaman: {store.LastProblem}");
            return entries;
        }
        catch (StoreException ex)
        {
            throw new UsageException(ex.Message);
        }
    }

    /// <summary>
    /// The caller owns the returned store and must dispose it.
    /// </summary>
    private static SqliteKeyValueStore Open(string? dataDir)
    {
        var store = HostOptions.OpenStore(dataDir);
        if (store.RecoveredFrom != null)
            Console.Error.WriteLine($"halaman: the store was damaged; it was set aside as {UserText.Escape(store.RecoveredFrom)} and a fresh one is used.");
        if (store.OpenNote != null)
            Console.Error.WriteLine($"halaman: {store.OpenNote}");
        return store;
    }
}
