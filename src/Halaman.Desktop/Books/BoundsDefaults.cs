using Halaman.Book.Calibration;
using Halaman.Engine.Storage;

namespace Halaman.Desktop.Books;

/// <summary>
/// The store as the components see it, with a fixed-layout book's bounds from its manifest
/// standing in for the threshold keys the store does not hold. Nothing is written: the
/// threshold editor's values, once stored, take their place, and deleting them brings the
/// manifest's back.
/// </summary>
public sealed class BoundsDefaults(IKeyValueStore inner) : IKeyValueStore
{
    private static readonly string[] Keys = [MagneticValue.PageCoverKey, MagneticValue.Page1_2Key, MagneticValue.Page3_4Key, MagneticValue.Page5_6Key];
    private float[]? bounds;

    public IKeyValueStore Inner => inner;

    /// <summary>The bounds given while the store holds none (cover, 1-2, 3-4, 5-6), or null for none.</summary>
    public IReadOnlyList<float>? Bounds
    {
        get => bounds;
        set => bounds = value is { Count: 4 } ? [.. value] : null;
    }

    private bool Default(string key, out float value)
    {
        value = 0f;
        if (bounds == null)
            return false;
        int i = Array.IndexOf(Keys, key);
        if (i < 0)
            return false;
        value = bounds[i];
        return true;
    }

    public bool HasKey(string key) => inner.HasKey(key) || Default(key, out _);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) =>
        !inner.HasKey(key) && Default(key, out float value) ? value : inner.GetFloat(key, defaultValue);

    public string GetText(string key, string defaultValue = "") => inner.GetText(key, defaultValue);

    public bool SetInt(string key, int value) => inner.SetInt(key, value);

    public bool SetFloat(string key, float value) => inner.SetFloat(key, value);

    public bool SetText(string key, string value) => inner.SetText(key, value);

    public bool Delete(string key) => inner.Delete(key);

    public IReadOnlyList<StoredEntry> List() => inner.List();

    public void BeginSave() => inner.BeginSave();

    public bool EndSave(string what) => inner.EndSave(what);
}
