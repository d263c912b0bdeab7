using System.Collections.Concurrent;
using Halaman.Engine;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Platform;

namespace Halaman.Desktop.Devices.Nfc;

/// <summary>
/// A real NFC reader through PC/SC. A tag laid on it is read once (its id, and the NDEF
/// message of a Type 2 tag) and handed to the phone's activity as Android would: an
/// NDEF-discovered intent when it holds a message, a tech-discovered intent with its id
/// otherwise. A tag left lying there is one tap; lifted and laid on again, a new one. The
/// reader is watched on a thread of its own; what it read reaches the activity at the end of
/// a frame, on the frame thread. A reader that goes away is looked for again every 2 s.
/// </summary>
public sealed class PcscNfcReader : ILiveDevice
{
    public const int LookAgainMs = 2000;

    private readonly Runtime runtime;
    private readonly string? wanted;
    private readonly ConcurrentQueue<TagRead> taps = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Text, bool Notice)> notes = new();
    private readonly ManualResetEventSlim stopping = new();
    private Thread? thread;
    private volatile PcscContext? context;
    private volatile string status = "nfc: looking for a reader";
    private string? readerName;

    public PcscNfcReader(Runtime runtime, string? wanted)
    {
        this.runtime = runtime;
        this.wanted = string.IsNullOrEmpty(wanted) ? null : wanted;
        runtime.FrameEnded += Deliver;
    }

    public string Name => "nfc";

    public string Source => wanted == null ? "pcsc (the first reader)" : $"pcsc:{wanted}";

    public string Status => status;

    /// <summary>The reader in use, once found.</summary>
    public string? ReaderName => readerName;

    /// <summary>Taps read so far (the reader's thread counts them as it reads).</summary>
    public int Taps { get; private set; }

    /// <summary>Tags laid on that could not be read whole (taken away mid-read, or not a Type 2 tag).</summary>
    public int FailedReads { get; private set; }

    public event Action<string>? Notice;

    /// <summary>Raised on the reader's thread after each change it saw (tests wait on it).</summary>
    public event Action? Changed;

    public void Start()
    {
        if (thread != null)
            return;
        thread = new Thread(Run) { IsBackground = true, Name = "NFC reader" };
        thread.Start();
    }

    private void Deliver()
    {
        while (notes.TryDequeue(out var note))
        {
            runtime.Log.Write(note.Level, note.Text);
            if (note.Notice)
                Notice?.Invoke(note.Text);
        }
        while (taps.TryDequeue(out var read))
        {
            var tag = new AndroidTag(read.Uid);
            if (read.Records.Count > 0)
            {
                var records = read.Records.Select(r => new AndroidNdefRecord(r.IsUri ? "uri" : r.IsText ? "text" : "other", r.Value ?? "")).ToArray();
                runtime.Android.Deliver(new AndroidIntent(AndroidIntent.ActionNdefDiscovered, tag, records));
            }
            else
            {
                runtime.Android.Deliver(new AndroidIntent(AndroidIntent.ActionTechDiscovered, tag));
            }
        }
    }

    private void Note(LogLevel level, string text, bool notice = false)
    {
        notes.Enqueue((level, text, notice));
    }

    private void SetStatus(string text)
    {
        status = text;
        Changed?.Invoke();
    }

    private void Run()
    {
        string? problem = null;
        while (!stopping.IsSet)
        {
            string? now = null;
            try
            {
                context ??= PcscContext.Open();
                var readers = context.Readers();
                string? reader = PcscContext.Pick(readers, wanted);
                if (reader == null)
                {
                    now = NoReader(readers);
                }
                else
                {
                    if (reader != readerName || problem != null)
                        Note(LogLevel.Info, $"nfc: reader \"{reader}\".");
                    readerName = reader;
                    problem = null;
                    SetStatus($"nfc: {reader}: no tag");
                    Watch(reader);
                    if (stopping.IsSet)
                        break;
                    now = $"nfc: the reader \"{reader}\" is gone; looking for it again every 2 s.";
                }
            }
            catch (NfcException ex)
            {
                now = ex.Code is Pcsc.SharingViolation ? Busy(readerName ?? "the reader") : "nfc: " + ex.Message;
                // pcscd may have restarted: the next look starts from a fresh connection to it.
                context?.Dispose();
                context = null;
            }
            if (now != null && now != problem)
            {
                // One line (and one banner) for each new state of trouble, not one per look.
                Note(LogLevel.Warning, now, notice: true);
                problem = now;
            }
            if (now != null)
                SetStatus(now);
            stopping.Wait(LookAgainMs);
        }
        context?.Dispose();
        context = null;
    }

    private static string NoReader(string[] readers)
    {
        // The kernel's own NFC driver takes the common USB readers before pcscd can.
        if (Directory.Exists("/sys/module/pn533_usb"))
            return "nfc: no reader: the kernel's pn533_usb driver holds the USB reader. Free it with 'sudo modprobe -r pn533_usb pn533 nfc' (for good: 'blacklist pn533_usb' in /etc/modprobe.d/), then plug the reader in again.";
        return readers.Length == 0
            ? "nfc: no reader is connected; looking again every 2 s."
            : $"nfc: no reader fits; pcscd has {string.Join(", ", readers.Select(r => $"\"{r}\""))}.";
    }

    private static string Busy(string reader) =>
        $"nfc: another program holds \"{reader}\" for itself; close it (a PC/SC tool, a browser's smart-card support) and the tags read here again.";

    /// <summary>Watches one reader until it goes away (or the reader stops): each tag laid on it is one tap.</summary>
    private void Watch(string reader)
    {
        var ctx = context!;
        nuint state = Pcsc.StateUnaware;
        bool present = false;
        nuint lastEvents = nuint.MaxValue;
        while (!stopping.IsSet)
        {
            long code = ctx.WaitForChange(reader, ref state, 1000);
            if (code == Pcsc.Timeout)
                continue;
            if (code == Pcsc.Cancelled || stopping.IsSet)
                return;
            if (code is Pcsc.UnknownReader or Pcsc.ReaderUnavailable or Pcsc.NoReadersAvailable)
                return;
            PcscContext.Check(code, "watching the reader");
            if ((state & (Pcsc.StateUnknown | Pcsc.StateUnavailable)) != 0)
                return;
            // pcsc-lite counts the tags laid on in the state's upper half: a tag lifted and laid
            // on again between two looks is a new tap even though both looks saw one present.
            nuint events = state >> 16;
            bool nowPresent = (state & Pcsc.StatePresent) != 0 && (state & Pcsc.StateMute) == 0;
            if (nowPresent && (!present || events != lastEvents))
                Tap(ctx, reader);
            else if (!nowPresent && present)
                SetStatus($"nfc: {reader}: no tag");
            present = nowPresent;
            lastEvents = events;
        }
    }

    private void Tap(PcscContext ctx, string reader)
    {
        try
        {
            var read = ctx.WithTag(reader, Type2Tag.ReadTag);
            taps.Enqueue(read);
            string what = read.Problem switch
            {
                NdefProblem.None => "NDEF " + string.Join(", ", read.Records.Select(Describe)),
                NdefProblem.Broken => "its NDEF data is broken, so it is read by its id",
                _ => read.Formatted ? "no NDEF message" : "not an NDEF tag",
            };
            Note(read.Problem == NdefProblem.Broken ? LogLevel.Warning : LogLevel.Info, $"nfc: tag {read.UidText} ({what}).");
            SetStatus($"nfc: {reader}: tag {read.UidText}");
            // Counted last: whoever waits on the count finds the tap's line and status already there.
            Taps++;
            Changed?.Invoke();
        }
        catch (NfcException ex) when (ex.Code == Pcsc.SharingViolation)
        {
            string line = Busy(reader);
            Note(LogLevel.Warning, line, notice: true);
            SetStatus(line);
        }
        catch (NfcException ex)
        {
            // Taken away before it was read whole, or a tag that does not speak Type 2: a failed read, once per tap.
            string line = ex.TagGone
                ? "nfc: the tag was taken away before it was read whole; lay it on the reader again."
                : $"nfc: the tag could not be read: {ex.Message}.";
            Note(LogLevel.Warning, line);
            SetStatus("nfc: " + reader + ": the last tag could not be read");
            // Counted last, as a tap is: a caller waiting on the count finds the line and status there.
            FailedReads++;
            Changed?.Invoke();
        }
    }

    internal static string Describe(NdefRecord record) =>
        record.IsUri ? $"URI \"{record.Value}\""
        : record.IsText ? $"text \"{record.Value}\" ({record.Language})"
        : $"record of type name format {record.Tnf}";

    public void Dispose()
    {
        runtime.FrameEnded -= Deliver;
        stopping.Set();
        context?.Cancel();
        thread?.Join(TimeSpan.FromSeconds(5));
        stopping.Dispose();
    }
}
