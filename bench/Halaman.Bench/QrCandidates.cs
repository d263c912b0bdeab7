using Halaman.Desktop.Devices;

namespace Halaman.Bench;

/// <summary>The decoders measured side by side on the widened set (<c>qr-rates NAME</c>).</summary>
public static class QrCandidates
{
    public static Func<CameraFrame, string?> For(string name) => name switch
    {
        "tuned" => QrDecoder.Decode,
        "one-pass" => QrDecoder.DecodeOnePass,
        _ => throw new ArgumentException($"No decoder \"{name}\"; there are: tuned, one-pass."),
    };
}
