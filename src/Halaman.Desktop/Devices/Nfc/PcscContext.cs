using System.Text;

namespace Halaman.Desktop.Devices.Nfc;

/// <summary>A PC/SC call failed; <see cref="Code"/> is pcsc-lite's result, or 0 for a tag's own status word.</summary>
public sealed class NfcException : Exception
{
    public NfcException(string message, long code = 0) : base(message) => Code = code;

    public long Code { get; }

    /// <summary>The tag went away (or the reader with it) in the middle of talking to it.</summary>
    public bool TagGone => Code is Pcsc.RemovedCard or Pcsc.NoSmartcard or Pcsc.ResetCard or Pcsc.UnpoweredCard or Pcsc.UnresponsiveCard
        or Pcsc.NotTransacted or Pcsc.CommError or Pcsc.CommDataLost or Pcsc.InvalidHandle;
}

/// <summary>A connection to pcscd: its readers, their state changes, and connections to the tag on one.</summary>
public sealed unsafe class PcscContext : IDisposable
{
    private nint context;

    private PcscContext(nint context) => this.context = context;

    /// <summary>Connects to pcscd; without it (or without the library) one line saying what to install or start.</summary>
    public static PcscContext Open()
    {
        nint code;
        nint context;
        try
        {
            code = Pcsc.EstablishContext(Pcsc.ScopeSystem, 0, 0, out context);
        }
        catch (DllNotFoundException)
        {
            throw new NfcException("libpcsclite.so.1 is not installed (Debian: apt-get install libpcsclite1 pcscd).");
        }
        if (code != Pcsc.Success)
            throw new NfcException(code == Pcsc.NoService
                ? "pcscd is not running (Debian: apt-get install pcscd, then systemctl start pcscd.socket)."
                : $"pcscd refused a connection: {Pcsc.Describe(code)}.", code);
        return new PcscContext(context);
    }

    /// <summary>The readers pcscd knows now, in its order; empty when there are none.</summary>
    public string[] Readers()
    {
        nuint length = 0;
        nint code = Pcsc.ListReaders(context, 0, null, ref length);
        if (code == Pcsc.NoReadersAvailable || length == 0)
            return [];
        Check(code, "listing the readers");
        var buffer = new byte[(int)length];
        fixed (byte* p = buffer)
            code = Pcsc.ListReaders(context, 0, p, ref length);
        if (code == Pcsc.NoReadersAvailable)
            return [];
        Check(code, "listing the readers");
        return Encoding.UTF8.GetString(buffer, 0, (int)length).Split('\0', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The reader whose name contains <paramref name="wanted"/> (any case), or the first; null when none fits.</summary>
    public static string? Pick(string[] readers, string? wanted)
    {
        if (string.IsNullOrEmpty(wanted))
            return readers.Length > 0 ? readers[0] : null;
        return readers.FirstOrDefault(r => r.Contains(wanted, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Waits up to <paramref name="timeoutMs"/> for the reader's state to differ from
    /// <paramref name="state"/>, which then holds the new state. Returns pcsc-lite's result
    /// (<see cref="Pcsc.Timeout"/> when nothing changed, <see cref="Pcsc.Cancelled"/> after <see cref="Cancel"/>).
    /// </summary>
    public long WaitForChange(string reader, ref nuint state, int timeoutMs)
    {
        var name = Encoding.UTF8.GetBytes(reader + "\0");
        fixed (byte* n = name)
        {
            var states = new Pcsc.ReaderState { Reader = (nint)n, CurrentState = state };
            long code = Pcsc.GetStatusChange(context, (nuint)timeoutMs, &states, 1);
            if (code == Pcsc.Success)
                state = states.EventState & ~Pcsc.StateChanged;
            return code;
        }
    }

    /// <summary>Wakes a <see cref="WaitForChange"/> under way on another thread.</summary>
    public void Cancel()
    {
        if (context != 0)
            Pcsc.Cancel(context);
    }

    /// <summary>Connects to the tag on the reader (shared, so other programs may read too).</summary>
    public TagConnection Connect(string reader)
    {
        var name = Encoding.UTF8.GetBytes(reader + "\0");
        nint code;
        nint card;
        nuint protocol;
        fixed (byte* n = name)
            code = Pcsc.Connect(context, n, Pcsc.ShareShared, Pcsc.ProtocolT0 | Pcsc.ProtocolT1, out card, out protocol);
        Check(code, "connecting to the tag");
        return new TagConnection(card, protocol);
    }

    /// <summary>
    /// Connects to the tag on the reader and runs <paramref name="action"/> with it. Just after a
    /// tag is laid on, the reader is still powering it up and may fail the first commands (the
    /// virtual reader does, every time); those are tried again, at most three times, each after
    /// the reader's state has settled for a tenth of a second.
    /// </summary>
    public T WithTag<T>(string reader, Func<TagConnection, T> action)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var tag = Connect(reader);
                return action(tag);
            }
            catch (NfcException ex) when (attempt < 3 && ex.Code is Pcsc.NotTransacted or Pcsc.ResetCard or Pcsc.UnpoweredCard)
            {
                nuint state = Pcsc.StateUnaware;
                WaitForChange(reader, ref state, 0);
                WaitForChange(reader, ref state, 100);
                if ((state & Pcsc.StatePresent) == 0)
                    throw;
            }
        }
    }

    internal static void Check(long code, string what)
    {
        if (code != Pcsc.Success)
            throw new NfcException($"{Pcsc.Describe(code)} ({what})", code);
    }

    public void Dispose()
    {
        if (context != 0)
            Pcsc.ReleaseContext(context);
        context = 0;
    }
}

/// <summary>A connection to the tag on a reader: commands in, answers out.</summary>
public sealed unsafe class TagConnection : IDisposable
{
    private readonly nuint protocol;
    private readonly byte[] answer = new byte[258];
    private nint card;

    internal TagConnection(nint card, nuint protocol)
    {
        this.card = card;
        this.protocol = protocol;
    }

    /// <summary>Sends a command; returns the answer's data when its status word is 90 00, else throws with the status word.</summary>
    public byte[] Transmit(ReadOnlySpan<byte> command)
    {
        nuint length = (nuint)answer.Length;
        var pci = new Pcsc.IoRequest { Protocol = protocol, Length = (nuint)sizeof(Pcsc.IoRequest) };
        long code;
        fixed (byte* send = command)
        fixed (byte* receive = answer)
            code = Pcsc.Transmit(card, &pci, send, (nuint)command.Length, null, receive, ref length);
        PcscContext.Check(code, "talking to the tag");
        int n = (int)length;
        if (n < 2)
            throw new NfcException("the tag stopped answering", Pcsc.NotTransacted); // the virtual reader's word for a tag taken away
        if (answer[n - 2] != 0x90 || answer[n - 1] != 0x00)
            throw new NfcException($"the tag answered {answer[n - 2]:X2} {answer[n - 1]:X2}");
        return answer.AsSpan(0, n - 2).ToArray();
    }

    public void Dispose()
    {
        if (card != 0)
            Pcsc.Disconnect(card, Pcsc.LeaveCard);
        card = 0;
    }
}
