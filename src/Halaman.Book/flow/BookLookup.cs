using System.Runtime.CompilerServices;
using Halaman.Book.Core;
using Halaman.Engine;

namespace Halaman.Book.Flow;

/// <summary>The installed books, as the title screen asks for them: a card's text or a tag's id to the book's scene.</summary>
public interface IBookLookup
{
    /// <summary>The scene of the book whose card carries this text, or null.</summary>
    string? SceneForCard(string text);

    /// <summary>The scene of the book that claims this tag id (Base64 of its bytes, as the NFC reader reports it), or null.</summary>
    string? SceneForTag(string tagText);
}

/// <summary>Which books a runtime's title can open: the host gives each runtime its library.</summary>
public static class BookLookup
{
    private static readonly ConditionalWeakTable<Runtime, IBookLookup> Lookups = new();

    public static void Use(Runtime runtime, IBookLookup lookup) => Lookups.AddOrUpdate(runtime, lookup);

    public static IBookLookup? Of(Runtime runtime) => Lookups.TryGetValue(runtime, out var lookup) ? lookup : null;
}

/// <summary>The title's texts about books.</summary>
public static class BookMessages
{
    /// <summary>Shown (in the reader's language) and logged (in the default one) when a card or tag names no installed book; the camera goes on looking.</summary>
    public static string UnknownCard(string text, string language = "") => AppStrings.Format(language, "title.unknown_card", text);
}
