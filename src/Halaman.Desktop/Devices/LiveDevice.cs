using System.Numerics;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Devices;

/// <summary>
/// A sensor source whose values arrive as samples with times of their own (a phone's stream)
/// instead of being taken at the frame's time. A recording keeps each sample at its own time,
/// so a replay meets every frame with the value it had live, and a tool reading the recording
/// sees the stream as the phone sent it.
/// </summary>
public interface ISampledSensorSource : ISensorSource
{
    /// <summary>Where on the session clock each sample the last magnetometer read was the first to reach lies, in order.</summary>
    ReadOnlySpan<double> FreshTimes { get; }

    /// <summary>Those samples' fields, in microtesla.</summary>
    ReadOnlySpan<Vector3> FreshFields { get; }
}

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
