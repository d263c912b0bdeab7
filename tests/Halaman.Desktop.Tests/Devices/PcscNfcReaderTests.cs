/*
 * Runs the desktop's PC/SC tag reader and the nfc commands against a live pcscd whose virtual
 * reader holds emulated tags. PcscCollection hands one PcscDaemon to both test classes and keeps
 * their tests from running at the same time, so they don't meet on the one reader. The reader
 * works in the background: a test lays or lifts an NtagEmulator, blocks in Waiting.Until until a
 * counter or the status changes, then steps the runtime a frame before it looks at intents and log
 * lines. Before a tag is laid, pcscd must have seen the previous one go.
 */
using Halaman.Desktop.Devices.Nfc;
using Halaman.DeviceFakes;
using Halaman.Engine;
using Halaman.Engine.Platform;
using Halaman.Engine.Storage;

namespace Halaman.Desktop.Tests.Devices;

/// <summary>
/// xunit builds the class anew for each test, so taps, failed reads, notices and the log start
/// empty while the daemon is carried over.
/// </summary>
[Collection(PcscCollection.Name)]
public sealed class PcscNfcReaderTests : IDisposable
{
    private static readonly byte[] Uid = [0x04, 0xA2, 0x3B, 0x11];

    /// <summary>
    /// Shared with the rest of the collection: a test that stops it has to start it again.
    /// </summary>
    private readonly PcscDaemon daemon;
    private readonly Waiting waiting = new();
    private readonly Runtime runtime = new(new MemoryKeyValueStore());
    private readonly PcscNfcReader reader;
    private readonly List<string> notices = new();

    /// <summary>
    /// The reader is built but not started, because a tag left from the test before would count as
    /// a tap; WaitForReader starts it.
    /// </summary>
    public PcscNfcReaderTests(PcscDaemon daemon)
    {
        this.daemon = daemon;
        reader = new PcscNfcReader(runtime, "Virtual PCD");
        reader.Changed += waiting.Poke;
        reader.Notice += notices.Add;
    }

    /// <summary>
    /// The tag is not on the reader until Lay is called, and the caller disposes it. Without a
    /// record it reads as a tag with no NDEF message.
    /// </summary>
    private NtagEmulator Tag(NdefRecord? record = null)
    {
        var tag = NtagEmulator.WithRecord(Uid, record, PcscDaemon.Port);
        tag.Answered += waiting.Poke;
        return tag;
    }

    /// <summary>
    /// Reading this property runs a frame, so it changes state; keep the result in a local to check
    /// several things on one intent.
    /// </summary>
    private AndroidIntent Intent
    {
        get
        {
            // What the reader read reaches the phone's activity at the end of a frame.
            runtime.Step(1f / 60f);
            return runtime.Android.CurrentActivity!.Intent;
        }
    }

    private IEnumerable<string> Lines => runtime.Log.Tail.Texts;

    private void WaitForReader()
    {
        // This comes before Start, so that the reader's first look finds an empty reader and Taps
        // counts from zero.
        PcscDaemon.WaitForNoTag();
        reader.Start();
        waiting.Until(() => reader.Status.EndsWith(": no tag", StringComparison.Ordinal), "the reader");
    }

    [PcscFact]
    public void A_tag_held_is_one_tap_and_lifted_and_laid_on_again_a_new_one()
    {
        WaitForReader();
        using var tag = Tag();
        tag.Lay();
        waiting.Until(() => reader.Taps == 1, "the first tap");
        var intent = Intent;
        Assert.Equal(AndroidIntent.ActionTechDiscovered, intent.Action);
        Assert.Equal(Uid, intent.Tag!.GetId());
        Assert.Contains("nfc: tag 04A23B11 (no NDEF message).", Lines);

        // Held: pcscd keeps polling the tag for a good while, and it stays one tap.
        int polls = tag.Controls;
        // Six more commands after the tap show that pcscd went on talking to the tag, so a
        // repeated tap would have had time to appear.
        waiting.Until(() => tag.Controls >= polls + 6, "pcscd to poll the held tag");
        Assert.Equal(1, reader.Taps);
        // With the intent put back to the plain start, a second tap from the held tag would show
        // as ActionTechDiscovered in the next frame.
        runtime.Android.ResetIntent();
        Assert.Equal(AndroidIntent.ActionMain, Intent.Action);

        tag.Lift();
        // The reader has to see the gap: laid on again sooner, the tag could pass for the one
        // still held and Taps would stay at 1.
        waiting.Until(() => reader.Status.EndsWith(": no tag", StringComparison.Ordinal), "the tag to be gone");
        tag.Lay();
        waiting.Until(() => reader.Taps == 2, "the second tap");
        Assert.Equal(AndroidIntent.ActionTechDiscovered, Intent.Action);
    }

    [PcscFact]
    public void Uri_and_text_records_arrive_as_an_ndef_intent_with_the_message()
    {
        WaitForReader();
        foreach (var (kind, value, line) in new[]
        {
            ("uri", "https://buku.example/tarsika_dan_lumo", "nfc: tag 04A23B11 (NDEF URI \"https://buku.example/tarsika_dan_lumo\")."),
            ("text", "tarsika_dan_lumo", "nfc: tag 04A23B11 (NDEF text \"tarsika_dan_lumo\" (id))."),
        })
        {
            // The reader lives through both rounds, so the tap is counted from here: 0 to 1 for
            // the URI, 1 to 2 for the text.
            int taps = reader.Taps;
            using var tag = Tag(kind == "uri" ? NdefRecord.Uri(value) : NdefRecord.Text(value, "id"));
            tag.Lay();
            waiting.Until(() => reader.Taps == taps + 1, "a tap of the " + kind + " record");
            var intent = Intent;
            Assert.Equal(AndroidIntent.ActionNdefDiscovered, intent.Action);
            Assert.Equal(Uid, intent.Tag!.GetId());
            var record = Assert.Single(intent.GetNdefRecords());
            Assert.Equal((kind, value), (record.Kind, record.Value));
            Assert.Contains(line, Lines);
            // The next round lays a tag with the same id, so this one must be seen to go first.
            tag.Lift();
            waiting.Until(() => reader.Status.EndsWith(": no tag", StringComparison.Ordinal), "the tag to be gone");
        }
    }

    [PcscFact]
    public void A_broken_tlv_is_read_by_its_id()
    {
        WaitForReader();
        using (var broken = Tag())
        {
            // An NDEF TLV that says 0x40 bytes but holds a record cut short before the terminator.
            broken.SetData([0x03, 0x40, 0xD1, 0x01, 0x30, 0x54, 0x02, 0x69, 0x64, 0xFE]);
            broken.Lay();
            waiting.Until(() => reader.Taps == 1, "the broken tag's tap");
            // Broken data still makes a tap, with the same action as a tag that has no message.
            Assert.Equal(AndroidIntent.ActionTechDiscovered, Intent.Action);
            Assert.Contains("nfc: tag 04A23B11 (its NDEF data is broken, so it is read by its id).", Lines);
            broken.Lift();
            waiting.Until(() => reader.Status.EndsWith(": no tag", StringComparison.Ordinal), "the tag to be gone");
        }

    }

    [PcscFact]
    public void A_tag_taken_away_mid_read_is_one_failed_read_and_laid_on_again_a_tap()
    {
        WaitForReader();
        using var tag = Tag(NdefRecord.Text("tarsika_dan_lumo", "id"));
        // The id is answered; at the first page read the tag is gone.
        tag.LiftAtCommand = 2;
        tag.Lay();
        waiting.Until(() => reader.FailedReads == 1, "the failed read");
        Assert.Equal(0, reader.Taps);
        // The frame run by Intent gives a wrongly queued tap its chance to show; the activity
        // still has its start intent.
        Assert.Equal(AndroidIntent.ActionMain, Intent.Action);
        Assert.Single(Lines, l => l == "nfc: the tag was taken away before it was read whole; lay it on the reader again.");
        Assert.False(tag.IsOnReader);

        // Zero turns the lifting off, so this time the tag can be read to its end.
        tag.LiftAtCommand = 0;
        // The tag left by itself in mid-read, so pcscd must notice that before the same tag is
        // laid on again.
        PcscDaemon.WaitForNoTag();
        tag.Lay();
        waiting.Until(() => reader.Taps == 1, "the tag laid on again");
        Assert.Equal(AndroidIntent.ActionNdefDiscovered, Intent.Action);
        // The count and the log line stay at one: the successful read adds no further failure.
        Assert.Equal(1, reader.FailedReads);
        Assert.Single(Lines, l => l.StartsWith("nfc: the tag was taken away", StringComparison.Ordinal));
    }

    [PcscFact]
    public void A_reader_that_goes_away_is_one_line_and_banner_and_is_found_again()
    {
        WaitForReader();
        daemon.Stop();
        try
        {
            // The status ended in ": no tag" before the stop, so a different ending means the
            // reader has noticed the loss.
            waiting.Until(() => !reader.Status.EndsWith(": no tag", StringComparison.Ordinal), "the reader to be missed");
            // The line and the banner come on the frame thread.
            runtime.Step(1f / 60f);
            Assert.StartsWith("nfc: ", Assert.Single(notices));
            Assert.Equal(notices[0], reader.Status);
        }
        finally
        {
            // In a finally block, so that a failed assertion above does not leave the collection's
            // later tests without a daemon.
            daemon.Start();
        }
        waiting.Until(() => reader.Status.EndsWith(": no tag", StringComparison.Ordinal), "the reader found again");
        // Finding the reader again raises no second notice.
        Assert.Single(notices);
        using var tag = Tag();
        tag.Lay();
        waiting.Until(() => reader.Taps == 1, "a tap on the reader found again");
        runtime.Step(1f / 60f);
        Assert.Single(Lines, l => l == notices[0]);
    }

    public void Dispose()
    {
        // The reader goes first, because its Changed event pokes the wait, which must still exist
        // then.
        reader.Dispose();
        waiting.Dispose();
    }
}

/// <summary>
/// Runs the nfc commands as a user would and checks exit code, output and the tag's bytes. It
/// shares the collection because the commands use the same virtual reader.
/// </summary>
[Collection(PcscCollection.Name)]
public sealed class NfcCommandTests
{
    private static readonly byte[] Uid = [0x04, 0xA2, 0x3B, 0x11];

    /// <summary>
    /// Runs before each test, so a tag from the test before cannot be the one a command finds.
    /// </summary>
    public NfcCommandTests(PcscDaemon daemon) => PcscDaemon.WaitForNoTag();

    [PcscFact]
    public void A_book_is_written_read_back_and_read_and_a_locked_tag_is_refused()
    {
        using (var tag = NtagEmulator.WithRecord(Uid, null, PcscDaemon.Port))
        {
            tag.Lay();
            var (code, output, err) = CommandRun.Run("nfc", "write", "tarsika_dan_lumo", "--reader", "Virtual PCD", "--wait", "60");
            // Passing err as the message puts the command's own error into the test report.
            Assert.True(code == 0, err);
            Assert.Equal("wrote text \"tarsika_dan_lumo\" (id) to tag 04A23B11 and read it back\n", output);
            // The expected bytes are encoded here from the record, and compared with just the
            // start of the tag's memory, as the rest is not part of the message.
            byte[] written = Ndef.Tlv(Ndef.Message([NdefRecord.Text("tarsika_dan_lumo", "id")]));
            Assert.Equal(written, tag.Data.AsSpan(0, written.Length).ToArray());

            (code, output, err) = CommandRun.Run("nfc", "read", "--reader", "Virtual PCD", "--wait", "60");
            Assert.True(code == 0, err);
            Assert.Equal("tag 04A23B11\nrecord 1: text \"tarsika_dan_lumo\" (id)\n", output);

            (code, output, err) = CommandRun.Run("nfc", "write", "tarsika_dan_lumo", "--uri", "https://buku.example/", "--reader", "Virtual PCD", "--wait", "60");
            Assert.True(code == 0, err);
            // The book's name is appended to the base address, and the new record replaces the
            // text written above.
            Assert.Equal("wrote URI \"https://buku.example/tarsika_dan_lumo\" to tag 04A23B11 and read it back\n", output);
        }

        // The first tag has the same id, so pcscd must have dropped it before the locked one is
        // laid.
        PcscDaemon.WaitForNoTag();
        using (var locked = NtagEmulator.WithRecord(Uid, null, PcscDaemon.Port))
        {
            locked.Locked = true;
            byte[] before = locked.Data;
            locked.Lay();
            var (code, _, err) = CommandRun.Run("nfc", "write", "tarsika_dan_lumo", "--reader", "Virtual PCD", "--wait", "60");
            Assert.Equal(2, code);
            Assert.Equal("halaman: nfc write: the tag 04A23B11 is locked (read-only); nothing was written. Use another tag.\n", err.ReplaceLineEndings("\n"));
            Assert.Equal(before, locked.Data);
        }
    }

    [PcscFact]
    public void A_record_too_large_for_the_tag_and_a_book_nobody_knows_are_refused()
    {
        // One tag stays on the reader for both refusals.
        using var tag = NtagEmulator.WithRecord(Uid, null, PcscDaemon.Port);
        tag.Lay();
        // Even without the scheme the address has 150 + 8 = 158 characters, more than the tag's
        // 144 bytes.
        var (code, _, err) = CommandRun.Run("nfc", "write", "tarsika_dan_lumo", "--uri", "https://" + new string('b', 150) + ".example", "--reader", "Virtual PCD", "--wait", "60");
        Assert.Equal(2, code);
        // The message is compared up to the needed size, which is left open.
        Assert.StartsWith("halaman: nfc write: the tag 04A23B11 holds 144 bytes; the record for \"tarsika_dan_lumo\" needs ", err);

        (code, _, err) = CommandRun.Run("nfc", "write", "no_such_book", "--reader", "Virtual PCD", "--wait", "60");
        Assert.Equal(2, code);
        Assert.StartsWith("halaman: nfc write: no book \"no_such_book\"", err);
    }
}
