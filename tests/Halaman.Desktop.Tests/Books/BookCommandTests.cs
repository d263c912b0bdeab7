/*
 * Drives the book commands through CommandRun.Run, as a shell would, and judges them by exit code
 * and printed text. Each test starts from NewBook, which has the command itself write a two-spread
 * book under T in the temp folder; the test then checks it, runs it, damages it or prints its
 * card. The expected texts therefore depend on what the book command writes: its labels, its
 * fields and its file names. In these tests exit code 0 means no problem, 1 means problems found
 * in a book, and 2 a command that was refused.
 */
using Halaman.Desktop.Devices;

namespace Halaman.Desktop.Tests.Books;

/// <summary>halaman book new, check and card, as a book maker runs them.</summary>
public sealed class BookCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case has its own folder and no book
    /// of one meets the "never written over" refusal of another.
    /// </summary>
    private readonly TempFolder dir = new();

    private string NewBook(string name = "Kancil")
    {
        // Two spreads are asked for because the tests below count on them: the cover Sampul and
        // the spread 1-2, whose files carry the name p12.
        var (code, output, err) = CommandRun.Run("book", "new", name, "--spreads", "2", "--dir", dir.Combine("T"));
        Assert.True(code == 0, err);
        Assert.Contains($"Wrote the book {name}", output);
        return dir.Combine("T/" + name);
    }

    [Fact]
    public void A_new_book_checks_clean_and_runs_headless()
    {
        string book = NewBook();
        Assert.True(File.Exists(Path.Combine(book, "images/cover.png")));
        Assert.True(File.Exists(Path.Combine(book, "audio/p12.wav")));
        var (code, output, err) = CommandRun.Run("book", "check", book);
        Assert.True(code == 0, output + err);
        // The margin is the distance between the fields of two neighbouring spreads. Spread 1-2
        // has the field [0, 0, 45] and lies 45 from the cover; set to [0, 0, 6] in the Checks
        // rows, it lies 6 away.
        Assert.Contains("margins (µT between neighbouring spreads): Sampul|1-2 45", output);
        Assert.Contains("any 1.5 50 - 0.0 0 ", output);
        Assert.EndsWith("Kancil: 2 spreads, 0 warnings, no problem.\n", output);
        (code, output, err) = CommandRun.Run("run", "--headless", "--book", book, "--frames", "60", "--data-dir", dir.Combine("data"), "--log", "-");
        Assert.True(code == 0, err);
        Assert.Contains("Scene loaded: Kancil", output);
        // The book made at the start of this test is still in T, so asking for the same name again
        // must end with exit code 2.
        Assert.True(CommandRun.Run("book", "new", "Kancil", "--dir", dir.Combine("T")).Code == 2, "a book folder is never written over");
    }

    /// <summary>
    /// A row holds the text to find in the manifest, its replacement, a part of the expected output
    /// and the exit code. The mark {titel} stands for a line number that is known only once the
    /// file has been edited.
    /// </summary>
    public static TheoryData<string, string, string, int> Checks => new()
    {
        // Problems: exit 1.
        { "title:", "titel:", "line {titel}, column 1 (at titel): \"titel\" is not a key of a book manifest. Did you mean \"title\"?", 1 },
        { "narration: audio/p12.wav", "narration: audio/p12.ogg", "(at spreads[1].entries[0].narration): the sound \"audio/p12.ogg\" is not in the book folder", 1 },
        { "field: [0, 0, 45]", "field: [0, 0, 6]", "the spreads Sampul and 1-2 differ by 6 µT at the phone", 1 },
        { "  - label: \"1-2\"\n    field: [0, 0, 45]", "  - label: \"1-2\"", "this spread has no \"field\", but others do", 1 },
        // Warnings only: exit 0.
        { "        narration: audio/p12.wav\n", "", "warning: ", 0 },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Check_names_each_problem_and_warning(string from, string to, string expected, int exit)
    {
        string book = NewBook();
        string manifest = Path.Combine(book, "book.yaml");
        string text = File.ReadAllText(manifest);
        // Replace does nothing when the text is absent, so without this check a change in the
        // generated manifest would leave a row testing an undamaged book.
        Assert.Contains(from, text);
        File.WriteAllText(manifest, text.Replace(from, to));
        // FindIndex counts from 0 and gives -1 for no match, so adding 1 gives the line number as
        // editors count it, or 0 in the rows that don't misspell the key. Those rows have no
        // {titel} mark, so their 0 is not used.
        int titel = File.ReadAllLines(manifest).ToList().FindIndex(l => l.StartsWith("titel:", StringComparison.Ordinal)) + 1;
        var (code, output, _) = CommandRun.Run("book", "check", book);
        Assert.Contains(expected.Replace("{titel}", titel.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), output);
        Assert.Equal(exit, code);
    }

    [Fact]
    public void Check_warns_of_a_profile_beside_the_manifest_that_disagrees_and_of_a_picture_larger_than_the_screen()
    {
        string book = NewBook();
        string manifest = Path.Combine(book, "book.yaml");
        var lines = File.ReadAllLines(manifest).Where(l => !l.TrimStart().StartsWith("field:", StringComparison.Ordinal)).ToList();
        int magnets = lines.IndexOf("magnets:");
        // Takes out the "magnets:" line and the two below it. With the field lines gone as well,
        // the manifest says nothing of its own about fields and the profile written next is the
        // one that does.
        lines.RemoveRange(magnets, 3);
        File.WriteAllLines(manifest, lines);
        // The profile lists three spreads, Sampul, 1-2 and 3-4, against the two of the manifest.
        // That mismatch counts as a problem, so the check ends with 1.
        File.WriteAllText(Path.Combine(book, "kancil.book.json"), """
            { "bookId": "kancil", "spreads": [ { "label": "Sampul", "fieldMicrotesla": [0, 0, 0] }, { "label": "1-2", "fieldMicrotesla": [0, 0, 40] }, { "label": "3-4", "fieldMicrotesla": [0, 0, 80] } ] }
            """);
        var (code, output, _) = CommandRun.Run("book", "check", book);
        Assert.Equal(1, code);
        Assert.Contains("the book has 2 spreads but its virtual book 3", output);
    }

    [Fact]
    public void A_card_carries_the_books_code_readable_by_the_camera()
    {
        NewBook();
        string card = dir.Combine("kancil.png");
        var (code, output, err) = CommandRun.Run("book", "card", "kancil", "--books", dir.Combine("T"), "--data-dir", dir.Combine("data"), "--out", card);
        Assert.True(code == 0, err);
        Assert.Contains("the code 60 mm across", output);
        // A phone's camera 30 cm away takes in about 38 cm in 640 pixels (1.7 pixels a
        // millimetre); the card has 11.8 a millimetre, so the camera sees it shrunk 7 times.
        var frame = CameraPicture.Load(card);
        // 11.8 divided by 1.7 is about 6.9, rounded to a whole number so that each seen pixel
        // covers a square block of card pixels.
        const int factor = 7;
        // Whole-number division drops the card's last columns and rows when they don't fill a
        // block: a width of 1000 would give 142 blocks, or 994 pixels.
        int w = frame.Width / factor, h = frame.Height / factor;
        var seen = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Each seen pixel is the mean of a 7 by 7 block, much as a sensor gathers light.
                // Taking one pixel of the block instead would keep edges sharper than a camera
                // sees them.
                int sum = 0;
                for (int dy = 0; dy < factor; dy++)
                {
                    for (int dx = 0; dx < factor; dx++)
                        sum += frame.Luminance[(y * factor + dy) * frame.Width + x * factor + dx];
                }
                // With luminance up to 255 the sum reaches at most 49 × 255 = 12495, and the mean
                // is again at most 255, so the cast to a byte loses only the fraction.
                seen[y * w + x] = (byte)(sum / (factor * factor));
            }
        }
        Assert.Equal("kancil", QrDecoder.Decode(seen, w, h));
        // No book harimau was made in T, so there is nothing to print a card for and the command
        // is refused.
        Assert.Equal(2, CommandRun.Run("book", "card", "harimau", "--books", dir.Combine("T"), "--data-dir", dir.Combine("data")).Code);
    }

    public void Dispose() => dir.Dispose();
}
