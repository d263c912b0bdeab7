using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Halaman.Engine.Audio;
using Halaman.Engine.Files;
using NVorbis;
using StbImageSharp;

namespace Halaman.Engine.Assets;

/// <summary>
/// Decodes the files under one assets folder on the CPU, once each, and shares the result:
/// pictures (PNG and JPEG) to <see cref="ImageAsset"/>,
/// sounds (WAV, OGG Vorbis) to <see cref="AudioClip"/>. Paths are relative to the folder and
/// never reach outside it. A file that fails to decode is not cached, so a fixed file loads
/// on the next try. Entries are kept by the file a path leads to, so two spellings of one file
/// (or a link to it) share one entry, and callers asking for a file at the same time (the
/// start-up prefetch and a scene load) wait for one decode.
/// </summary>
public sealed class AssetCache
{
    private readonly ConcurrentDictionary<string, Lazy<ImageAsset>> images = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> clips = new(StringComparer.Ordinal);
    // Each path as written, once it has loaded, to the file it leads to: a repeated request
    // asks no file system.
    private readonly ConcurrentDictionary<string, string> spellings = new(StringComparer.Ordinal);
    private int decodes;

    public AssetCache(string root)
    {
        Root = Path.GetFullPath(root);
    }

    private AssetCache(string root, AssetCache fallback, string place)
    {
        Root = Path.GetFullPath(root);
        Fallback = fallback;
        Place = place;
    }

    /// <summary>
    /// The assets of a book kept in a folder of its own: a path is looked up in that folder
    /// first and then in the app's assets folder, confined to each (no "..", no absolute
    /// paths, no links out). Files found in the app's folder share its cache.
    /// </summary>
    public static AssetCache BookFolder(string folder, AssetCache appAssets) => new(folder, appAssets, "the book folder");

    /// <summary>The cache for the assets folder <see cref="AssetLocator"/> finds.</summary>
    public static AssetCache Locate(string? explicitPath = null) => new(AssetLocator.Find(explicitPath));

    /// <summary>The folder paths are looked up in first (the assets folder, or a book folder).</summary>
    public string Root { get; }

    /// <summary>Where a path not found under <see cref="Root"/> is looked up next; null for the app's assets folder itself.</summary>
    public AssetCache? Fallback { get; }

    /// <summary>How messages name <see cref="Root"/>.</summary>
    public string Place { get; } = AssetPaths.AssetsPlace;

    /// <summary>The app's assets folder: the root at the end of the fallbacks.</summary>
    public string AppRoot => Fallback?.AppRoot ?? Root;

    /// <summary>The full path of a file under the folder (or its fallback); throws <see cref="AssetException"/> when refused.</summary>
    public string FullPath(string relative)
    {
        string own = AssetPaths.Resolve(Root, relative, Place);
        return FromFallback(own, relative) ? Fallback!.FullPath(relative) : own;
    }

    // A path goes to the fallback only when this folder lacks it and the fallback has it, so
    // that a missing file is reported where the maker would put it; a path the fallback
    // refuses (a link out of assets/) is reported as that.
    private bool FromFallback(string own, string relative) =>
        Fallback != null && !File.Exists(own) && !Directory.Exists(own) && File.Exists(Fallback.FullPath(relative));

    /// <summary>Whether a file exists under the folder or its fallback (false for a refused path).</summary>
    public bool Exists(string relative)
    {
        try
        {
            return File.Exists(FullPath(relative));
        }
        catch (AssetException)
        {
            return false;
        }
    }

    /// <summary>The decoded picture at a path under the assets folder.</summary>
    public ImageAsset Image(string relative) =>
        UseFallback(relative) ? Fallback!.Image(relative) : Get(images, relative, "image", "Save it again as a PNG file", static (bytes, name) =>
        {
            // The structure is walked first, since the decoder can loop forever on a torn file
            // (see PictureCheck); the size comes from the header, so a picture larger than any
            // screen is refused before it takes the memory.
            int width, height;
            try
            {
                (width, height) = PictureCheck.Check(bytes, MaxImageSide);
            }
            catch (PictureTooLargeException ex)
            {
                throw new AssetException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"the image \"{Diagnostics.UserText.Escape(name)}\" is {ex.Width} x {ex.Height} pixels; a picture may be at most {MaxImageSide} x {MaxImageSide}. Make it smaller"));
            }
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            // The decoder read its own header: a picture it sizes otherwise than the check did is not used.
            if (result.Width != width || result.Height != height)
                throw new InvalidDataException($"its header says {width} x {height} pixels, and its data {result.Width} x {result.Height}");
            return new ImageAsset(name, result.Width, result.Height, result.Data);
        });

    /// <summary>
    /// The decoded sound at a path under the assets folder (WAV or OGG Vorbis). A timing file
    /// beside it (same name, <c>.vtt</c> or <c>.txt</c>) gives its <see cref="AudioClip.Words"/>.
    /// </summary>
    public AudioClip Clip(string relative) =>
        UseFallback(relative) ? Fallback!.Clip(relative) : Get(clips, relative, "sound", "Save it again as 16-bit PCM WAV or OGG Vorbis",
            (bytes, name) => WithTimings(DecodeAudio(bytes, name), relative));

    /// <summary>The largest word timing file, in bytes: a minute of narration takes a few kilobytes.</summary>
    public const long MaxTimingBytes = 1024 * 1024;

    private AudioClip WithTimings(AudioClip clip, string relative)
    {
        foreach (var extension in WordTimings.Extensions)
        {
            string path = Path.ChangeExtension(relative, extension);
            string full = AssetPaths.Resolve(Root, path, Place);
            if (!File.Exists(full) && !Directory.Exists(full))
                continue;
            string shown = Diagnostics.UserText.Escape(path);
            string text;
            try
            {
                text = InputFile.ReadAllText(full, MaxTimingBytes, insideFolder: Root);
            }
            catch (InputFileException ex) when (ex.Problem == InputFileProblem.TooLarge)
            {
                throw new AssetException($"the word timings \"{shown}\" are larger than {MaxTimingBytes / 1024} KB. Split the narration into shorter clips");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new AssetException($"the word timings \"{shown}\" could not be read: {Diagnostics.FileProblem.Reason(ex, full)} Put a regular, readable file there.", ex);
            }
            clip.Words = WordTimings.Parse(text, path, clip.Length);
            return clip;
        }
        return clip;
    }

    private bool UseFallback(string relative) =>
        Fallback != null && !spellings.ContainsKey(relative) &&
        FromFallback(AssetPaths.Resolve(Root, relative, Place), relative);

    /// <summary>How many files this cache has decoded (each file once while it stays cached).</summary>
    internal int Decodes => decodes;

    // Lazy<T> asks the trimmer for T's parameterless constructor, for the Lazy that makes a T
    // itself; this one is always given a factory, so the request is only passed on to the
    // callers, which keeps a native build free of trim warnings.
    private T Get<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(ConcurrentDictionary<string, Lazy<T>> cache, string relative, string kind, string fix, Func<byte[], string, T> decode)
        where T : class
    {
        if (spellings.TryGetValue(relative, out var known) && cache.TryGetValue(known, out var ready))
            return ready.Value;
        string key = AssetPaths.RealPath(AssetPaths.Resolve(Root, relative, Place));
        var lazy = cache.GetOrAdd(key, _ => new Lazy<T>(() => Decode(relative, kind, fix, decode), LazyThreadSafetyMode.ExecutionAndPublication));
        T value;
        try
        {
            value = lazy.Value;
        }
        catch
        {
            // Not kept: the next request reads the file again (it may have been fixed).
            cache.TryRemove(new KeyValuePair<string, Lazy<T>>(key, lazy));
            throw;
        }
        spellings.TryAdd(relative, key);
        return value;
    }

    private T Decode<T>(string relative, string kind, string fix, Func<byte[], string, T> decode)
    {
        Interlocked.Increment(ref decodes);
        var bytes = ReadFile(relative, kind);
        T decoded;
        try
        {
            decoded = decode(bytes, relative);
        }
        catch (Exception ex) when (ex is not AssetException)
        {
            throw new AssetException($"the {kind} \"{relative}\" could not be decoded ({ex.Message}). {fix}.", ex);
        }
        return decoded;
    }

    /// <summary>Decodes WAV or OGG Vorbis bytes, told apart by their header.</summary>
    public static AudioClip DecodeAudio(byte[] bytes, string name)
    {
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8))
        {
            // The length follows from the file's size and rate, so it is known only once decoded.
            var wav = WavFile.Decode(bytes, name);
            if (wav.Length > MaxSoundSeconds)
                throw TooLong(name, wav.Length);
            return wav;
        }
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return DecodeOgg(bytes, name);
        throw new InvalidDataException("it is neither a WAV nor an OGG file");
    }

    private static AudioClip DecodeOgg(byte[] bytes, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        if (AudioClip.FormatProblem(channels, rate) is { } problem)
            throw new InvalidDataException(problem);
        if (reader.TotalSamples / (double)rate > MaxSoundSeconds)
            throw TooLong(name, reader.TotalSamples / (double)rate);
        // The length in the header is only a hint (a damaged one can claim far more than the
        // file holds): the first buffer is no larger than the file could fill.
        var all = new List<float>((int)Math.Clamp(Math.Min(reader.TotalSamples * channels, bytes.Length * 32L), 0, 1 << 28));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            all.AddRange(buffer.AsSpan(0, read));
        return new AudioClip(name, all.ToArray(), channels, rate);
    }

    private static AssetException TooLong(string name, double seconds) =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"the sound \"{name}\" lasts {seconds / 60:0.#} minutes; a sound may last at most {MaxSoundSeconds / 60} minutes. Shorten it"));

    /// <summary>The largest width and height of a picture, in pixels.</summary>
    public const int MaxImageSide = 4096;

    /// <summary>The longest sound, in seconds (it is kept decoded in memory).</summary>
    public const int MaxSoundSeconds = 600;

    /// <summary>The largest asset file, in bytes.</summary>
    public const long MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>
    /// A text file under the folder (or its fallback), read as every asset is: confined to its
    /// folder on the opened file, a regular file, at most <paramref name="maxBytes"/>. Throws
    /// <see cref="AssetException"/> for a refused path and what <see cref="InputFile"/> throws.
    /// </summary>
    public string ReadText(string relative, long maxBytes)
    {
        string full = FullPath(relative);
        return InputFile.ReadAllText(full, maxBytes, insideFolder: RootOf(full));
    }

    // The folder a resolved path was confined to: this one's, or the fallback's.
    private string RootOf(string full) =>
        Fallback != null && !InputFile.IsInside(AssetPaths.RealPath(Root), AssetPaths.RealPath(full)) ? Fallback.RootOf(full) : Root;

    private byte[] ReadFile(string relative, string kind)
    {
        string full = AssetPaths.Resolve(Root, relative, Place);
        string shown = Diagnostics.UserText.Escape(relative);
        try
        {
            // The path was checked above by its name; the file that is read is checked again
            // once opened, so a link swapped in after the check is refused, not followed.
            return InputFile.ReadAllBytes(full, MaxFileBytes, insideFolder: Root);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException || (ex is InputFileException && Directory.Exists(full)))
        {
            string hint = Directory.Exists(full) ? " (that is a folder)" : "";
            string where = Fallback == null ? "under assets/" : $"in {Place} or under assets/";
            throw new AssetException($"the {kind} \"{shown}\" does not exist {where}{hint}. Put the file at {Diagnostics.UserText.Escape(Path.Combine(Root, relative))} or correct the path.");
        }
        catch (InputFileException ex) when (ex.Problem == InputFileProblem.TooLarge)
        {
            throw new AssetException($"the {kind} \"{shown}\" is larger than {MaxFileBytes / (1024 * 1024)} MB; a file under assets/ may be at most that. Make it smaller");
        }
        catch (InputFileException ex) when (ex.Problem == InputFileProblem.Outside)
        {
            throw new AssetException($"the asset path \"{shown}\" is a link that leads outside {Place}. Copy the file into {Place} instead of linking it.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"the {kind} \"{shown}\" could not be read: {Diagnostics.FileProblem.Reason(ex, full)} Put a regular, readable file there.", ex);
        }
    }
}
