using System.Globalization;
using System.Text;
using Halaman.Book.Core;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Calibration;

/// <summary>
/// The calibration screen's book list: one button per book the app knows. A press starts
/// the wizard for that book and shows the ranges stored for it; when the wizard has stored
/// a run, the ranges are read back from the range store and shown again.
/// </summary>
public sealed class CalibrationBookPicker : Component, IBookIdentity
{
    /// <summary>One book of the list.</summary>
    public sealed class BookEntry
    {
        public string bookId = "";
        public string title = "";
        public int totalPages;
        public Button? button;
    }

    /// <summary>The most pages after the cover a listed book may have; the wizard measures each for 5 seconds.</summary>
    public const int MaxPages = 64;

    public BookEntry[] books = [];
    public BookCalibration? wizard;
    public Label? bookTitleText;
    public Label? rangesText;

    /// <summary>The index of the book picked last, -1 before the first pick.</summary>
    [RuntimeState]
    public int selected = -1;

    /// <summary>The picked book, or the first one before any pick, so the virtual book under the phone matches.</summary>
    public string BookId => selected >= 0 ? books[selected].bookId : books.Length > 0 ? books[0].bookId : "";

    // A book the wizard cannot measure is left off the list with one line saying why, so a
    // slip in one entry of the scene file does not take the screen down.
    protected override void OnCreate()
    {
        CalibrationData.UseStore(Store);
        var usable = new List<BookEntry>(books.Length);
        for (int i = 0; i < books.Length; i++)
        {
            var book = books[i];
            string? problem = book == null ? "is empty"
                : book.bookId.Length == 0 ? "has no bookId"
                : book.totalPages < 0 || book.totalPages > MaxPages
                    ? "has totalPages " + book.totalPages.ToString(CultureInfo.InvariantCulture) + "; give the pages after the cover, 0 to " +
                      MaxPages.ToString(CultureInfo.InvariantCulture)
                    : null;
            if (problem == null)
                usable.Add(book!);
            else
                Log.Error(SceneObject.Path + ": books[" + i.ToString(CultureInfo.InvariantCulture) + "] " + problem + "; it is left off the list.");
        }
        if (usable.Count != books.Length)
        {
            for (int i = 0; i < books.Length; i++)
            {
                if (books[i] is { button: { } button } book && !usable.Contains(book))
                    button.SceneObject.SetActive(false);
            }
            books = usable.ToArray();
        }
    }

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < books.Length; i++)
        {
            int index = i;
            if (books[i].button is { } button)
                button.Clicked += () => Pick(index);
        }
        if (wizard != null)
            wizard.Stored += _ => ShowRanges();
        SetText(rangesText, books.Length > 0 ? AppStrings.Get(App.Language, "wizard.pick") : "");
    }

    /// <summary>Starts the wizard for the book at <paramref name="index"/> of the list.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= books.Length)
            return;
        selected = index;
        var book = books[index];
        SetText(bookTitleText, book.title.Length > 0 ? book.title : book.bookId);
        ShowRanges();
        // The wizard's result line still shows the last page measured, maybe of another book;
        // a fresh run starts with it empty.
        if (wizard?.valueText != null)
            wizard.valueText.Text = "";
        wizard?.InitCalibration(book.bookId, book.totalPages);
    }

    /// <summary>Reads the picked book's stored ranges back from the range store and shows them.</summary>
    public void ShowRanges()
    {
        if (selected < 0)
            return;
        SetText(rangesText, RangesText(books[selected]));
    }

    /// <summary>The read-back of a book: its base and each page's range, or a dash for a page with none stored.</summary>
    public string RangesText(BookEntry book)
    {
        var inv = CultureInfo.InvariantCulture;
        bool complete = CalibrationData.LoadCalibrationData(book.bookId, book.totalPages);
        var text = new StringBuilder();
        text.Append("<b>").Append(book.title.Length > 0 ? book.title : book.bookId).Append("</b>  ");
        string language = App.Language;
        text.Append(complete ? "<color=#7ee08a>" : "<color=#ffb061>")
            .Append(AppStrings.Get(language, complete ? "wizard.kept" : "wizard.incomplete")).Append("</color>");
        text.Append('\n').Append(AppStrings.Get(language, "wizard.base"));
        text.Append(Store.HasKey(CalibrationData.BaseKey(book.bookId)) ? BookCalibration.Number(CalibrationData.GetCalibrationBase()) : "-");
        // The load stops at the first page without both keys; from there on nothing is loaded.
        int firstMissing = book.totalPages + 1;
        for (int p = 1; p <= book.totalPages && firstMissing > book.totalPages; p++)
        {
            if (!Store.HasKey(CalibrationData.MinKey(book.bookId, p)) || !Store.HasKey(CalibrationData.MaxKey(book.bookId, p)))
                firstMissing = p;
        }
        for (int p = 1; p <= book.totalPages; p++)
        {
            text.Append('\n').Append(AppStrings.Format(language, "wizard.page", p.ToString(inv)));
            if (p < firstMissing)
                text.Append(AppStrings.Format(language, "wizard.range", BookCalibration.Number(CalibrationData.GetMinValue(book.bookId, p)),
                    BookCalibration.Number(CalibrationData.GetMaxValue(book.bookId, p))));
            else
                text.Append('-');
        }
        return text.ToString();
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
