namespace Halaman.Engine.Storage;

/// <summary>The kind of a stored value; reading a value as another kind gives the default.</summary>
public enum StoredKind
{
    Int,
    Float,
    Text,
}

/// <summary>One stored entry, for listing.</summary>
public readonly record struct StoredEntry(string Key, StoredKind Kind, long IntValue, double FloatValue, string? TextValue)
{
    /// <summary>The value as invariant-culture text.</summary>
    public string ValueText => Kind switch
    {
        StoredKind.Int => IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StoredKind.Float => ((float)FloatValue).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => TextValue ?? "",
    };
}

/// <summary>
/// The persistent key-value store components read calibration values from. Every write
/// is committed when the call returns, so nothing is lost if the app dies right after.
/// Nothing here throws: a read that fails gives the default, a write that fails returns false
/// (the store tells its host, which shows it).
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetText(string key, string defaultValue = "");

    /// <summary>True when the value was committed.</summary>
    bool SetInt(string key, int value);

    /// <summary>True when the value was committed.</summary>
    bool SetFloat(string key, float value);

    /// <summary>True when the value was committed.</summary>
    bool SetText(string key, string value);

    /// <summary>Removes a key; true when it was there.</summary>
    bool Delete(string key);

    /// <summary>All entries, ordered by key.</summary>
    IReadOnlyList<StoredEntry> List();

    /// <summary>
    /// Begins a save of several keys that the reader sees as one (a calibration: its value, its
    /// noise, its cover reading). Until <see cref="EndSave"/> a failing write says nothing of its
    /// own; a store that can fail remembers the first.
    /// </summary>
    void BeginSave() { }

    /// <summary>
    /// Ends the save begun by <see cref="BeginSave"/>: when a write of it failed, the store tells
    /// its host once, naming the save and the first key that failed. True when every write was kept.
    /// </summary>
    bool EndSave(string what) => true;
}

/// <summary>The first write of a save that failed, kept until the save ends.</summary>
internal struct PendingSaveFailure
{
    private int depth;
    private string? key, reason;

    public void Begin()
    {
        if (depth++ == 0)
            key = reason = null;
    }

    /// <summary>True when the failure is held for the save under way (the caller then says nothing).</summary>
    public bool Hold(string failedKey, string why)
    {
        if (depth == 0)
            return false;
        if (key == null)
            (key, reason) = (failedKey, why);
        return true;
    }

    /// <summary>The first failure of the save that ended, or null (also for an inner save).</summary>
    public (string Key, string Reason)? End()
    {
        if (depth == 0 || --depth > 0 || key == null)
            return null;
        var first = (key, reason!);
        key = reason = null;
        return first;
    }
}
