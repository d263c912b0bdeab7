namespace Halaman.Engine.Storage;

/// <summary>
/// The store of a run whose file could not be opened (another program holds it, it is not
/// ours): reads give the defaults, writes keep nothing and say so through <see cref="WriteFailed"/>.
/// </summary>
public sealed class UnavailableKeyValueStore : IKeyValueStore
{
    public UnavailableKeyValueStore(string reason) => Reason = reason;

    /// <summary>Why there is no store, as the user was told.</summary>
    public string Reason { get; }

    /// <summary>Raised for every write: the key and the reason.</summary>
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

    public bool HasKey(string key) => false;

    public int GetInt(string key, int defaultValue = 0) => defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => defaultValue;

    public string GetText(string key, string defaultValue = "") => defaultValue;

    public bool SetInt(string key, int value) => Fail(key);

    public bool SetFloat(string key, float value) => Fail(key);

    public bool SetText(string key, string value) => Fail(key);

    public bool Delete(string key) => Fail(key);

    public IReadOnlyList<StoredEntry> List() => [];

    private bool Fail(string key)
    {
        string reason = "there is no store in this run. " + Reason;
        if (!pendingSave.Hold(key, reason))
            WriteFailed?.Invoke(key, reason);
        return false;
    }
}
