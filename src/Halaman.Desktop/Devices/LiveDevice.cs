namespace Halaman.Desktop.Devices;

/// <summary>
/// A real device the session talks to while it runs (a phone streaming its sensors, an NFC
/// reader). Its presence makes a headless run step at the wall clock's pace, so a script's
/// timed lines meet what the device sends.
/// </summary>
public interface ILiveDevice : IDisposable
{
    /// <summary>Short name, as the panel heads its line ("phone", "nfc").</summary>
    string Name { get; }

    /// <summary>What the device is connected to, as the maker gave it.</summary>
    string Source { get; }

    /// <summary>One line for the device panel; the same text object while nothing it shows changed.</summary>
    string Status { get; }

    /// <summary>Raised on the frame thread for something the maker must see (a stall, a reader gone): a banner in the window.</summary>
    event Action<string>? Notice;

    /// <summary>Starts talking to the device, on a thread of its own.</summary>
    void Start();
}
