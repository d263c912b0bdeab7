using System.Globalization;
using Halaman.Engine.Diagnostics;

namespace Halaman.Desktop.Devices;

/// <summary>
/// A folder of PNG and JPEG pictures played as the camera's stream (<c>--camera
/// frames:FOLDER[,FPS]</c>): the pictures in the order of their file names, each for one
/// frame time of the given rate, from the first again after the last. Every picture is read
/// and turned grey when the folder is opened, so playing hands over frames already made and
/// allocates nothing; the frames reach the camera as a webcam's do, and are decoded on its
/// worker like them.
/// </summary>
public sealed class CameraFrames : IDisposable
{
    public const double DefaultFps = 10;

    public const double MaxFps = 120;

    /// <summary>The most pictures a folder may hold for the camera.</summary>
    public const int MaxFrames = 1000;

    /// <summary>The most grey bytes all its frames may take together (a thousand 640x480 frames is 300 MB).</summary>
    public const long MaxTotalPixels = 320L * 1024 * 1024;

    private readonly CameraFrame[] frames;
    private long shown = -1;
    private volatile bool disposed;

    private CameraFrames(string name, CameraFrame[] frames, double fps)
    {
        Name = name;
        this.frames = frames;
        Fps = fps;
    }

    /// <summary>The folder's name, as the camera's source shows it.</summary>
    public string Name { get; }

    public double Fps { get; }

    public int Count => frames.Length;

    public CameraFrame this[int index] => frames[index];

    /// <summary>Opens <c>FOLDER[,FPS]</c> as <c>--camera frames:</c> gives it: a trailing number after the last comma is the rate.</summary>
    public static CameraFrames Open(string source)
    {
        string folder = source;
        double fps = DefaultFps;
        int comma = source.LastIndexOf(',');
        if (comma >= 0)
        {
            string rate = source[(comma + 1)..];
            if (!double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out fps) || !double.IsFinite(fps) || fps <= 0 || fps > MaxFps)
                throw new CameraSourceException($"frames:FOLDER,FPS takes a rate above 0 and up to {MaxFps} frames a second, not \"{UserText.Escape(rate)}\".");
            folder = source[..comma];
        }
        return Load(folder, fps);
    }

    /// <summary>Reads every PNG and JPEG of <paramref name="folder"/> (not its subfolders), by file name.</summary>
    public static CameraFrames Load(string folder, double fps)
    {
        if (folder.Length == 0)
            throw new CameraSourceException("frames: needs a folder of PNG or JPEG pictures.");
        if (!Directory.Exists(folder))
            throw new CameraSourceException(File.Exists(folder)
                ? $"{UserText.Escape(folder)} is a file, not a folder of frames; use image:FILE for one picture."
                : $"There is no folder {UserText.Escape(folder)}.");
        string[] files;
        try
        {
            files = Directory.GetFiles(folder).Where(IsPicture).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CameraSourceException($"Cannot list the frames in {UserText.Escape(folder)}: {ex.Message}");
        }
        if (files.Length == 0)
            throw new CameraSourceException($"{UserText.Escape(folder)} holds no PNG or JPEG pictures to play.");
        if (files.Length > MaxFrames)
            throw new CameraSourceException($"{UserText.Escape(folder)} holds {files.Length} pictures; the camera plays at most {MaxFrames}.");
        Array.Sort(files, StringComparer.Ordinal);
        var frames = new CameraFrame[files.Length];
        long pixels = 0;
        for (int i = 0; i < files.Length; i++)
        {
            var picture = CameraPicture.Load(files[i]);
            pixels += picture.Luminance.Length;
            if (pixels > MaxTotalPixels)
                throw new CameraSourceException($"The frames in {UserText.Escape(folder)} take more than {MaxTotalPixels >> 20} MB as grey pictures; give fewer or smaller ones.");
            frames[i] = picture with { Live = true };
        }
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        return new CameraFrames(name, frames, fps);
    }

    private static bool IsPicture(string path)
    {
        string ext = Path.GetExtension(path);
        return ext.Equals(".png", StringComparison.OrdinalIgnoreCase) || ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".jpeg", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The index of the frame on show <paramref name="seconds"/> after the stream began.</summary>
    public int IndexAt(double seconds)
    {
        long n = (long)Math.Floor(Math.Max(0, seconds) * Fps + 1e-9);
        return (int)(n % frames.Length);
    }

    /// <summary>
    /// Hands the camera the frame of this moment when it differs from the one handed last;
    /// called once a frame on the frame thread. Allocates nothing.
    /// </summary>
    public void Play(VirtualCamera camera, double seconds)
    {
        long n = (long)Math.Floor(Math.Max(0, seconds) * Fps + 1e-9);
        if (n == shown || disposed)
            return;
        shown = n;
        camera.OnLiveFrame(frames[n % frames.Length]);
    }

    /// <summary>The camera let go of the stream (a picture or a webcam took its place): nothing more is handed over.</summary>
    public void Dispose() => disposed = true;
}
