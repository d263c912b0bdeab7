using System.Globalization;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Storage;

namespace Halaman.Book.Calibration;

/// <summary>
/// The store of per-book calibration ranges: a base (the largest absolute z on the cover)
/// and, for every page after it, the smallest and largest absolute z minus that base.
/// The wizard writes them with <see cref="CalibratePage"/>; <see cref="LoadCalibrationData"/>
/// reads one book's ranges into memory for the lookups. The in-memory state lives for the
/// whole run, across scenes, so it is static.
/// </summary>
[ScriptOperations]
public static class CalibrationData
{
    private static IKeyValueStore? store;

    private static bool isCalibrated;
    private static float calibrationBase;

    // book id -> (page + "_min" / page + "_max" -> value); emptied at every load, so it holds
    // the book loaded last and nothing else.
    private static readonly Dictionary<string, Dictionary<string, float>> valueDict = new();

    /// <summary>
    /// The key-value store the ranges live in. The host binds its store once per run; a
    /// component that uses the ranges binds its runtime's store, which is the same one.
    /// Binding another store forgets what was loaded, since it came from the other one.
    /// </summary>
    public static void UseStore(IKeyValueStore keyValueStore)
    {
        ArgumentNullException.ThrowIfNull(keyValueStore);
        if (ReferenceEquals(store, keyValueStore))
            return;
        ResetState();
        store = keyValueStore;
    }

    /// <summary>Key of a book's base value: "abc_calib_base".</summary>
    public static string BaseKey(string bookId) => bookId + "_calib_base";

    /// <summary>Key of a page's minimum: "abc_3_min" for page 3 of book "abc".</summary>
    public static string MinKey(string bookId, int page) => bookId + "_" + PageName(page) + "_min";

    /// <summary>Key of a page's maximum: "abc_3_max" for page 3 of book "abc".</summary>
    public static string MaxKey(string bookId, int page) => bookId + "_" + PageName(page) + "_max";

    /// <summary>
    /// Stores one measured page. Page 0 is the cover: its maximum is stored as the book's
    /// base and its minimum is dropped. The in-memory state is left alone.
    /// </summary>
    public static void CalibratePage(string _bookId, int _page, float _min, float _max)
    {
        var s = Store;
        if (_page == 0)
        {
            s.SetFloat(BaseKey(_bookId), _max);
            return;
        }
        s.SetFloat(MinKey(_bookId, _page), _min);
        s.SetFloat(MaxKey(_bookId, _page), _max);
    }

    /// <summary>
    /// Reads a book's base and the ranges of pages 1 to <paramref name="_totalPages"/>,
    /// stopping at the first page with a missing key; true when every page had both keys
    /// (with no pages: when the base exists). Only this book stays loaded.
    /// </summary>
    public static bool LoadCalibrationData(string _bookId, int _totalPages)
    {
        var s = Store;
        string baseKey = BaseKey(_bookId);
        if (s.HasKey(baseKey))
        {
            isCalibrated = true;
            calibrationBase = s.GetFloat(baseKey);
        }
        else
        {
            isCalibrated = false;
            calibrationBase = 0f;
        }

        valueDict.Clear();
        var pages = new Dictionary<string, float>();
        for (int p = 1; p <= _totalPages; p++)
        {
            // A page's minimum is kept even when its maximum is missing.
            isCalibrated = Read(s, MinKey(_bookId, p), PageName(p) + "_min", pages)
                           && Read(s, MaxKey(_bookId, p), PageName(p) + "_max", pages);
            if (!isCalibrated)
                break;
        }
        valueDict[_bookId] = pages;
        return isCalibrated;
    }

    // Copies one stored value into the loaded pages; false when the store lacks it.
    private static bool Read(IKeyValueStore s, string key, string name, Dictionary<string, float> pages)
    {
        if (!s.HasKey(key))
            return false;
        pages[name] = s.GetFloat(key);
        return true;
    }

    /// <summary>The result of the latest load.</summary>
    public static bool IsCalibrated() => isCalibrated;

    /// <summary>The base of the book loaded last (0 when it had none).</summary>
    public static float GetCalibrationBase() => calibrationBase;

    /// <summary>A loaded page's minimum; 0 for a book or page that is not loaded.</summary>
    public static float GetMinValue(string _bookId, int _page) => Lookup(_bookId, PageName(_page) + "_min");

    /// <summary>A loaded page's maximum; 0 for a book or page that is not loaded.</summary>
    public static float GetMaxValue(string _bookId, int _page) => Lookup(_bookId, PageName(_page) + "_max");

    /// <summary>Back to the state of a fresh run, for tests that share the process.</summary>
    internal static void ResetForTests()
    {
        ResetState();
        store = null;
    }

    private static void ResetState()
    {
        isCalibrated = false;
        calibrationBase = 0f;
        valueDict.Clear();
    }

    private static float Lookup(string bookId, string key) =>
        valueDict.TryGetValue(bookId, out var pages) && pages.TryGetValue(key, out float value) ? value : 0f;

    private static string PageName(int page) => page.ToString(CultureInfo.InvariantCulture);

    private static IKeyValueStore Store =>
        store ?? throw new InvalidOperationException("CalibrationData has no key-value store: call CalibrationData.UseStore first.");
}
