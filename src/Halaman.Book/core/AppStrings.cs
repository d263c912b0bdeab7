using System.Collections.Frozen;

namespace Halaman.Book.Core;

/// <summary>
/// The app's own words, one table per language: every text a screen shows that is not a book's
/// own comes from here by its key. The default table holds the texts the app has always
/// shown, English ones included; the Indonesian table ("id") is the reader's, with every
/// text in Indonesian. A key missing from a table falls back to the default, and a test holds
/// every table to the default's keys.
/// </summary>
public static class AppStrings
{
    /// <summary>The language code of the Indonesian reader's table.</summary>
    public const string Indonesian = "id";

    /// <summary>The store key of the reader's chosen language.</summary>
    public const string LanguageKey = "app_language";

    /// <summary>The table a language code names, or null for an unknown code ("" is the default).</summary>
    public static IReadOnlyDictionary<string, string>? Table(string language) => language switch
    {
        "" => Default,
        Indonesian => IndonesianTable,
        _ => null,
    };

    /// <summary>The language codes there are tables for, the default ("") first.</summary>
    public static readonly string[] Languages = ["", Indonesian];

    /// <summary>The text of a key in a language's table; the default's where the table lacks it; the key itself for an unknown key.</summary>
    public static string Get(string language, string key)
    {
        if (language.Length > 0 && Table(language) is { } table && table.TryGetValue(key, out var text))
            return text;
        return Default.TryGetValue(key, out var fallback) ? fallback : key;
    }

    public static readonly FrozenDictionary<string, string> Default = new Dictionary<string, string>
    {
        ["readalong.read_to_me"] = "Bacakan untukku",
        ["readalong.read_myself"] = "Aku baca sendiri",
        ["readalong.replay"] = "Ulangi",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, string> IndonesianTable = new Dictionary<string, string>
    {
        ["readalong.read_to_me"] = "Bacakan untukku",
        ["readalong.read_myself"] = "Aku baca sendiri",
        ["readalong.replay"] = "Ulangi",
    }.ToFrozenDictionary(StringComparer.Ordinal);
}
