/*
 * Keeps entries in one sorted dictionary: a setter replaces the key's whole entry, kind included,
 * and a getter checks the kind before reading. The interface's default BeginSave and EndSave
 * apply, so writes within a save show at once.
 */
namespace Halaman.Engine.Storage;

/// <summary>A store that lives in memory only, for tools that must not touch the user's file.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    /// <summary>
    /// Ordinal comparison keeps keys case-sensitive and gives List its order in any culture.
    /// </summary>
    private readonly SortedDictionary<string, StoredEntry> entries = new(StringComparer.Ordinal);

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == StoredKind.Int ? (int)e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == StoredKind.Float ? (float)e.FloatValue : defaultValue;

    /// <summary>
    /// A text stored as null reads back as "", not as the default.
    /// </summary>
    public string GetText(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == StoredKind.Text ? e.TextValue ?? "" : defaultValue;

    public bool SetInt(string key, int value)
    {
        entries[key] = new StoredEntry(key, StoredKind.Int, value, 0, null);
        return true;
    }

    /// <summary>
    /// After SetInt("a", 1) then SetFloat("a", 2f), GetInt("a", 7) gives 7.
    /// </summary>
    public bool SetFloat(string key, float value)
    {
        entries[key] = new StoredEntry(key, StoredKind.Float, 0, value, null);
        return true;
    }

    public bool SetText(string key, string value)
    {
        entries[key] = new StoredEntry(key, StoredKind.Text, 0, 0, value);
        return true;
    }

    public bool Delete(string key) => entries.Remove(key);

    /// <summary>
    /// Copied, so a caller can write or delete while walking the list.
    /// </summary>
    public IReadOnlyList<StoredEntry> List() => entries.Values.ToList();
}
