/*
 * Runs one NFC job per call over a single PC/SC context: open it, wait until a tag lies on the
 * chosen reader, then work on the tag inside WithTag. Write settles the card code and the bytes
 * before it opens the context, so an unknown book is refused without a reader or a tag.
 * NfcExceptions from opening the context, listing readers and tag work become UsageExceptions in
 * Open and Attempt. No state outlives a call, and the context is disposed when the command ends.
 */
using System.Globalization;
using Halaman.Desktop.Books;
using Halaman.Desktop.Devices.Nfc;
using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Cli;

/// <summary>
/// halaman nfc read / write: a maker's own tags on a PC/SC reader. Writing puts the book's NDEF
/// record on the tag (a text record of its card code, or a URI record ending in it) and reads it
/// back to check; a tag that is locked, not formatted for NDEF or too small is refused.
/// </summary>
public static class NfcCommand
{
    /// <summary>The language a book's text record is marked with: the books are Indonesian.</summary>
    public const string RecordLanguage = "id";

    public static int Read(string? reader, double waitSeconds, TextWriter output)
    {
        using var context = Open();
        string name = WaitForTag(context, reader, waitSeconds);
        var read = Attempt(() => context.WithTag(name, Type2Tag.ReadTag), "reading the tag");
        output.WriteLine($"tag {read.UidText}");
        // Each outcome here is an answer about the tag, so even broken or missing NDEF data exits
        // 0; only a failure to reach the tag throws.
        switch (read.Problem)
        {
            case NdefProblem.None:
                for (int i = 0; i < read.Records.Count; i++)
                    output.WriteLine($"record {i + 1}: {PcscNfcReader.Describe(read.Records[i])}");
                break;
            case NdefProblem.Broken:
                output.WriteLine("NDEF data broken: the message does not fit its TLV or its records");
                break;
            default:
                output.WriteLine(read.Formatted ? "no NDEF message" : "not formatted for NDEF");
                break;
        }
        return 0;
    }

    public static int Write(string bookId, string? uriBase, string? reader, double waitSeconds, string? assetsDir, string? dataDir, TextWriter output)
    {
        string code = CardCode(bookId, assetsDir, dataDir);
        // The slash is trimmed and put back, so the base "x/y" and the base "x/y/" both give
        // "x/y/CODE".
        var record = uriBase == null ? NdefRecord.Text(code, RecordLanguage) : NdefRecord.Uri(uriBase.TrimEnd('/') + "/" + code);
        byte[] tlv = Ndef.Tlv(Ndef.Message([record]));
        using var context = Open();
        string name = WaitForTag(context, reader, waitSeconds);
        string uid = Attempt(() => context.WithTag(name, tag => WriteRecord(tag, code, record, tlv)), "writing the tag");
        output.WriteLine($"wrote {PcscNfcReader.Describe(record)} to tag {uid} and read it back");
        return 0;
    }

    /// <summary>
    /// Runs inside one tag connection. Every refusal comes before the first page write, so a tag
    /// turned down here keeps its contents; the order of the checks matters for that.
    /// </summary>
    private static string WriteRecord(TagConnection tag, string code, NdefRecord record, byte[] tlv)
    {
        var (cc, locks) = Type2Tag.Header(tag);
        string uid = Convert.ToHexString(Type2Tag.Uid(tag));
        if (!Type2Tag.IsNdef(cc, out int size))
            throw new UsageException($"nfc write: the tag {uid} is not formatted for NDEF (its capability container reads {Convert.ToHexString(cc)}); use an NTAG213, 215 or 216.");
        // The fourth capability byte holds the access rights: 0x00 passes, 0x0F means no writing,
        // and anything in the high nibble, such as 0x10, is refused too. Any bit set in either
        // lock byte also counts as locked, even if it covers only some pages.
        if ((cc[3] & 0xF0) != 0 || cc[3] == 0x0F || locks[0] != 0 || locks[1] != 0)
            throw new UsageException($"nfc write: the tag {uid} is locked (read-only); nothing was written. Use another tag.");
        if (tlv.Length > size)
            throw new UsageException($"nfc write: the tag {uid} holds {size} bytes; the record for \"{code}\" needs {tlv.Length}. Use a larger tag (NTAG215 or 216) or a shorter URI.");
        // Tags are written in whole pages of 4 bytes, so the length is rounded up and the rest
        // stays zero: 21 bytes become 24, which is 6 pages, while 20 stay 20.
        var padded = new byte[(tlv.Length + 3) / 4 * 4];
        tlv.CopyTo(padded, 0);
        for (int page = 0; page < padded.Length / 4; page++)
            Type2Tag.Write(tag, Type2Tag.FirstDataPage + page, padded.AsSpan(page * 4, 4));
        // A page write that raised no error is not taken as proof. The tag is read afresh and must
        // hold exactly one record with the same value and type name format, or the command fails.
        var back = Type2Tag.ReadTag(tag);
        if (back.Problem != NdefProblem.None || back.Records.Count != 1 || back.Records[0].Value != record.Value || back.Records[0].Tnf != record.Tnf)
            throw new UsageException($"nfc write: the tag {uid} did not read back what was written; lay it flat on the reader and write again.");
        return uid;
    }

    /// <summary>The code a book's tag carries: its card text, as its manifest names it (the book's id by default).</summary>
    private static string CardCode(string bookId, string? assetsDir, string? dataDir)
    {
        string? assets = AssetRoot.Find(assetsDir);
        if (assets == null)
            throw new UsageException("nfc write needs the assets folder to know the book; none was found (pass --assets DIR).");
        // The books shipped with the assets and those in the data folder are both searched, so a
        // tag can be written for either kind.
        var roots = new List<string> { Path.Combine(assets, "books"), Path.Combine(dataDir ?? HostOptions.DefaultDataDir(), "books") };
        BookLibrary library;
        try
        {
            library = BookLibrary.Scan(roots, [], new List<string>());
        }
        catch (BookManifestException ex)
        {
            throw new UsageException("nfc write: " + ex.Message);
        }
        // The id must match exactly, case included; the message lists the known ids so that a near
        // miss can be corrected.
        var book = library.Books.FirstOrDefault(b => b.Id == bookId)
            ?? throw new UsageException($"nfc write: no book \"{Halaman.Engine.Diagnostics.UserText.Escape(bookId)}\" is installed; books: {string.Join(", ", library.Books.Select(b => b.Id))}.");
        return book.CardText;
    }

    private static PcscContext Open()
    {
        try
        {
            return PcscContext.Open();
        }
        catch (NfcException ex)
        {
            throw new UsageException("nfc: " + ex.Message);
        }
    }

    /// <summary>
    /// Turns an NfcException into a message built around what was being done. The sharing violation
    /// is tested first, then a removed tag, then the rest. A UsageException thrown by the action
    /// passes through untouched, which is how the refusals in WriteRecord keep their own text.
    /// </summary>
    private static T Attempt<T>(Func<T> action, string what)
    {
        try
        {
            return action();
        }
        catch (NfcException ex)
        {
            throw new UsageException(ex.Code == Pcsc.SharingViolation
                ? $"nfc: another program holds the reader for itself; close it and try again."
                : ex.TagGone ? $"nfc: the tag was taken away while {what}; lay it on the reader and try again."
                : $"nfc: {ex.Message} while {what}.");
        }
    }

    private static void Attempt(Action action, string what) => Attempt(() =>
    {
        action();
        return 0;
    }, what);

    /// <summary>The reader, once a tag lies on it; a line and exit 2 when there is no reader or no tag in time.</summary>
    private static string WaitForTag(PcscContext context, string? wanted, double waitSeconds)
    {
        var readers = Attempt(context.Readers, "listing the readers");
        string name = PcscContext.Pick(readers, wanted) ?? throw new UsageException(readers.Length == 0
            ? "nfc: no reader is connected" + (Directory.Exists("/sys/module/pn533_usb") ? "; the kernel's pn533_usb driver holds the USB reader: free it with 'sudo modprobe -r pn533_usb pn533 nfc'." : ".")
            : $"nfc: no reader fits '{wanted}'; pcscd has {string.Join(", ", readers.Select(r => $"\"{r}\""))}.");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(waitSeconds);
        // Starting as unaware makes the first wait report the current state at once, so a tag
        // already lying on the reader is found without being lifted.
        nuint state = Pcsc.StateUnaware;
        while (true)
        {
            // The time left is worked out again on every pass, so state changes do not extend the
            // wait: with 5 s given and a change after 2 s, the next wait gets about 3000 ms. It
            // stops at 0, which still allows one look at the reader.
            int left = (int)Math.Max(0, (deadline - DateTime.UtcNow).TotalMilliseconds);
            long code = context.WaitForChange(name, ref state, left);
            // A mute tag is present but does not answer, so it is waited out like an empty reader.
            // This test precedes the timeout test, so a tag found on the last look still counts.
            if (code == Pcsc.Success && (state & Pcsc.StatePresent) != 0 && (state & Pcsc.StateMute) == 0)
                return name;
            // Zero time left ends the loop even when the call succeeded, as it may when something
            // other than a usable tag changed.
            if (code == Pcsc.Timeout || left == 0)
                throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"nfc: no tag on \"{name}\" within {waitSeconds:0.#} s; lay one on the reader."));
            if (code != Pcsc.Success)
                throw new UsageException($"nfc: {Pcsc.Describe(code)} (watching \"{name}\").");
        }
    }
}
