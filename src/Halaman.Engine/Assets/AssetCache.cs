using System.Collections.Concurrent;
using Halaman.Engine.Audio;
using NVorbis;
using StbImageSharp;

namespace Halaman.Engine.Assets;

/// <summary>
/// Decodes the files under one assets folder on the CPU, once each, and shares the result:
/// pictures (PNG and the other formats the managed decoder reads) to <see cref="ImageAsset"/>,
/// sounds (WAV, OGG Vorbis) to <see cref="AudioClip"/>. Paths are relative to the folder and
/// never reach outside it. A file that fails to decode is not cached, so a fixed file loads
/// on the next try.
/// </summary>
public sealed class AssetCache
{
    private readonly ConcurrentDictionary<string, ImageAsset> images = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public AssetCache(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The cache for the assets folder <see cref="AssetLocator"/> finds.</summary>
    public static AssetCache Locate(string? explicitPath = null) => new(AssetLocator.Find(explicitPath));

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    /// <summary>The full path of a file under the assets folder; throws <see cref="AssetException"/> when refused.</summary>
    public string FullPath(string relative) => AssetPaths.Resolve(Root, relative);

    /// <summary>Whether a file exists under the assets folder (false for a refused path).</summary>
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
        Get(images, relative, "image", "Save it again as a PNG file", static (bytes, name) =>
        {
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageAsset(name, result.Width, result.Height, result.Data);
        });

    /// <summary>The decoded sound at a path under the assets folder (WAV or OGG Vorbis).</summary>
    public AudioClip Clip(string relative) =>
        Get(clips, relative, "sound", "Save it again as 16-bit PCM WAV or OGG Vorbis", DecodeAudio);

    private T Get<T>(ConcurrentDictionary<string, T> cache, string relative, string kind, string fix, Func<byte[], string, T> decode)
        where T : class
    {
        if (cache.TryGetValue(relative, out var cached))
            return cached;
        var bytes = ReadFile(relative, kind);
        T decoded;
        try
        {
            decoded = decode(bytes, relative);
        }
        catch (Exception ex)
        {
            throw new AssetException($"the {kind} \"{relative}\" could not be decoded ({ex.Message}). {fix}.", ex);
        }
        return cache.GetOrAdd(relative, decoded);
    }

    /// <summary>Decodes WAV or OGG Vorbis bytes, told apart by their header.</summary>
    public static AudioClip DecodeAudio(byte[] bytes, string name)
    {
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8))
            return WavFile.Decode(bytes, name);
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return DecodeOgg(bytes, name);
        throw new InvalidDataException("it is neither a WAV nor an OGG file");
    }

    private static AudioClip DecodeOgg(byte[] bytes, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        var all = new List<float>(checked((int)Math.Max(0, Math.Min(reader.TotalSamples * channels, 1 << 28))));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            all.AddRange(buffer.AsSpan(0, read));
        return new AudioClip(name, all.ToArray(), channels, rate);
    }

    private byte[] ReadFile(string relative, string kind)
    {
        string full = FullPath(relative);
        if (!File.Exists(full))
        {
            string hint = Directory.Exists(full) ? " (that is a folder)" : "";
            throw new AssetException($"the {kind} \"{relative}\" does not exist under assets/{hint}. Put the file at {Path.Combine(Root, relative)} or correct the path.");
        }
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"the {kind} \"{relative}\" could not be read ({ex.Message}). Check that the file is readable.", ex);
        }
    }
}
