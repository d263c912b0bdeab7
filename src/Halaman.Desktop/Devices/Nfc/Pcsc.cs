/*
 * Binds the native smart-card calls that PcscContext and TagConnection wrap, and turns their
 * result codes into text. EstablishContext comes first; its handle goes to ListReaders,
 * GetStatusChange and Connect, and Connect's card handle goes to Transmit and Disconnect. Nothing
 * here throws on a failed call: the result is returned, and PcscContext.Check compares it with
 * Success and builds the NfcException from Describe.
 */
using System.Runtime.InteropServices;

namespace Halaman.Desktop.Devices.Nfc;

/// <summary>
/// The PC/SC calls of pcsc-lite (libpcsclite.so.1). On 64-bit Linux its DWORD and LONG are
/// C longs, 8 bytes: every one of them is an nint or nuint here, and the reader-state record
/// is laid out with them.
/// </summary>
internal static unsafe partial class Pcsc
{
    /// <summary>
    /// Resolved at the first call, not at start-up, so a missing library shows as a
    /// DllNotFoundException there; PcscContext.Open catches it.
    /// </summary>
    private const string Library = "libpcsclite.so.1";

    public const nuint ScopeSystem = 2;
    public const nuint ShareExclusive = 1;
    public const nuint ShareShared = 2;
    public const nuint ProtocolT0 = 1;
    public const nuint ProtocolT1 = 2;
    public const nuint LeaveCard = 0;
    public const nuint Infinite = 0xFFFFFFFF;

    /// <summary>
    /// As the current state, this makes GetStatusChange report the reader's present state at once
    /// instead of waiting for a change.
    /// </summary>
    public const nuint StateUnaware = 0x0000;
    /// <summary>
    /// Set by pcsc-lite in the event state only; WaitForChange masks it off before keeping the
    /// state for the next wait, so 0x00030022 is kept as 0x00030020.
    /// </summary>
    public const nuint StateChanged = 0x0002;
    public const nuint StateUnknown = 0x0004;
    public const nuint StateUnavailable = 0x0008;
    public const nuint StateEmpty = 0x0010;
    public const nuint StatePresent = 0x0020;
    public const nuint StateExclusive = 0x0080;
    public const nuint StateMute = 0x0200;

    /// <summary>
    /// Results compare as positive longs: 0x8010000A is 2148532234, which a 64-bit nint holds
    /// unchanged, while a 32-bit int would turn it negative and match none of these.
    /// </summary>
    public const long Success = 0;
    public const long Cancelled = 0x80100002;
    public const long UnknownReader = 0x80100009;
    public const long Timeout = 0x8010000A;
    public const long SharingViolation = 0x8010000B;
    public const long NoSmartcard = 0x8010000C;
    /// <summary>
    /// Also raised by TagConnection.Transmit itself, for an answer too short to hold a status word.
    /// </summary>
    public const long NotTransacted = 0x80100016;
    public const long ReaderUnavailable = 0x80100017;
    public const long NoService = 0x8010001D;
    public const long ServiceStopped = 0x8010001E;
    public const long NoReadersAvailable = 0x8010002E;
    public const long UnresponsiveCard = 0x80100066;
    public const long UnpoweredCard = 0x80100067;
    public const long ResetCard = 0x80100068;
    public const long RemovedCard = 0x80100069;
    public const long InvalidHandle = 0x80100003;
    public const long CommError = 0x80100013;
    public const long CommDataLost = 0x8010002F;

    /// <summary>SCARD_READERSTATE: reader name, user data, current and event state, ATR length and the ATR.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ReaderState
    {
        public nint Reader;
        public nint UserData;
        public nuint CurrentState;
        public nuint EventState;
        public nuint AtrLength;
        /// <summary>
        /// On 64-bit the fields before this take 40 bytes; with these 33 the record is 73, padded
        /// to 80.
        /// </summary>
        public fixed byte Atr[33];
    }

    /// <summary>SCARD_IO_REQUEST: the protocol and the size of this header.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct IoRequest
    {
        public nuint Protocol;
        public nuint Length;
    }

    [LibraryImport(Library, EntryPoint = "SCardEstablishContext")]
    public static partial nint EstablishContext(nuint scope, nint reserved1, nint reserved2, out nint context);

    [LibraryImport(Library, EntryPoint = "SCardReleaseContext")]
    public static partial nint ReleaseContext(nint context);

    [LibraryImport(Library, EntryPoint = "SCardCancel")]
    public static partial nint Cancel(nint context);

    /// <summary>
    /// Called twice: a null buffer yields the needed length, then the names arrive as UTF-8, each
    /// ended by a zero byte.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "SCardListReaders")]
    public static partial nint ListReaders(nint context, nint groups, byte* readers, ref nuint length);

    /// <summary>
    /// Blocks up to the timeout in milliseconds; the name each record points to must stay pinned
    /// until it returns.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "SCardGetStatusChange")]
    public static partial nint GetStatusChange(nint context, nuint timeout, ReaderState* states, nuint count);

    [LibraryImport(Library, EntryPoint = "SCardConnect")]
    public static partial nint Connect(nint context, byte* reader, nuint shareMode, nuint protocols, out nint card, out nuint activeProtocol);

    [LibraryImport(Library, EntryPoint = "SCardDisconnect")]
    public static partial nint Disconnect(nint card, nuint disposition);

    /// <summary>
    /// receiveLength goes in as the buffer's capacity and comes back as the bytes received, the two
    /// status bytes included.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "SCardTransmit")]
    public static partial nint Transmit(nint card, IoRequest* sendPci, byte* send, nuint sendLength, IoRequest* receivePci, byte* receive, ref nuint receiveLength);

    /// <summary>pcsc-lite's text for a result code.</summary>
    public static string Describe(long code) => code switch
    {
        Cancelled => "cancelled",
        UnknownReader => "the reader is not known",
        Timeout => "timed out",
        SharingViolation => "another program holds the reader",
        NoSmartcard => "no tag on the reader",
        NotTransacted => "the tag did not answer",
        ReaderUnavailable => "the reader is not available",
        NoService or ServiceStopped => "pcscd is not running",
        NoReadersAvailable => "no reader is connected",
        UnresponsiveCard => "the tag does not answer",
        UnpoweredCard => "the tag has no power",
        ResetCard => "the tag was reset",
        RemovedCard => "the tag was taken away",
        CommError or CommDataLost => "the reader stopped talking",
        _ => $"PC/SC error 0x{code:X8}",
    };
}
