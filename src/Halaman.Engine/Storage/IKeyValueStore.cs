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
}
