/*
 * Builds an emulated tag from the command-line options, fills its memory before laying it on the
 * reader, then blocks until Ctrl-C or the time limit, lifts it and prints the data area as the
 * reader left it.
 */
using Halaman.Desktop.Devices.Nfc;

namespace Halaman.DeviceFakes;

/// <summary>halaman-fakes ntag: lays an NTAG213 on the virtual reader until Ctrl-C (or for --seconds S).</summary>
internal static class NtagCommand
{
    public static int Run(string[] args)
    {
        // A name that is absent or comes last in args gives "", which the callers below take as
        // "use the default".
        string Value(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : "";
        byte[] uid = Convert.FromHexString(Value("--uid") is { Length: > 0 } u ? u : "04A23B11");
        // --uri wins over --text; with neither, record stays null and the tag keeps the empty
        // message its constructor wrote.
        NdefRecord? record = Value("--uri") is { Length: > 0 } uri ? NdefRecord.Uri(uri)
            : Value("--text") is { Length: > 0 } text ? NdefRecord.Text(text, Value("--lang") is { Length: > 0 } l ? l : "id")
            : null;
        string[] where = (Value("--vpcd") is { Length: > 0 } v ? v : "127.0.0.1:35963").Split(':');
        using var tag = new NtagEmulator(uid, where[0], int.Parse(where[1], System.Globalization.CultureInfo.InvariantCulture));
        if (record != null)
            tag.SetData(Ndef.Tlv(Ndef.Message([record])));
        tag.Locked = args.Contains("--locked");
        // Taken away in the middle of the reader's command N, once (2: at the first page read after the id).
        if (Value("--lift-at") is { Length: > 0 } at)
            tag.LiftAtCommand = int.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this, Ctrl-C would end the process at once and the lift and final printout
            // below would not run.
            e.Cancel = true;
            done.Set();
        };
        try
        {
            tag.Lay();
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            // Handled here because the filter in Main does not list SocketException.
            Console.Error.WriteLine($"halaman-fakes: no virtual reader at {string.Join(':', where)} ({ex.Message}); start pcscd with the vpcd driver first.");
            return 2;
        }
        Console.WriteLine($"tag {Convert.ToHexString(uid)} on the reader{(record != null ? $" with {record.Value}" : "")}{(tag.Locked ? ", locked" : "")}; Ctrl-C lifts it");
        double seconds = Value("--seconds") is { Length: > 0 } s ? double.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : double.PositiveInfinity;
        // TimeSpan.FromSeconds throws on infinity, so the unlimited wait needs its own branch.
        if (double.IsPositiveInfinity(seconds))
            done.Wait();
        else
            done.Wait(TimeSpan.FromSeconds(seconds));
        tag.Lift();
        Console.WriteLine($"lifted; the data area now reads {Convert.ToHexString(tag.Data).TrimEnd('0')}");
        return 0;
    }
}
