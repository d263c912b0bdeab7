/*
 * Gives a test its own assets folder on disk, with an AssetCache opened on it. The constructor
 * fills the folder with good and broken files, and tests add more through WriteBytes and
 * WriteText, whose paths are relative to Root. The folder sits one level below Parent, so that a
 * file can lie outside the assets yet be reachable by a link. Dispose deletes Parent with all that
 * is in it, so paths taken from the fixture are valid only until then. Png encodes caller-supplied
 * pixels and needs no instance.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;

namespace Halaman.Engine.Tests.Assets;

/// <summary>A temporary assets folder with a few small pictures and sounds, removed on dispose.</summary>
public sealed class TestAssets : IDisposable
{
    public TestAssets()
    {
        // The random name keeps fixtures apart when test classes run in parallel.
        Parent = Path.Combine(Path.GetTempPath(), "halaman-assets-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "assets");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "images"));
        Directory.CreateDirectory(Path.Combine(Root, "audio"));
        // Red then half-transparent blue: 2 x 1 pixels.
        WriteBytes("images/two.png", Png(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }));
        // Has a picture's extension but no PNG signature, so a reader must fail on the content and
        // not on a missing file.
        WriteBytes("images/broken.png", "not a picture"u8.ToArray());
        using (var f = File.Create(Path.Combine(Root, "audio/beep.wav")))
            WavFile.Write(f, new[] { 0f, 0.5f, -0.5f, 1f }, channels: 1, sampleRate: 8000);
        // The sound comes from the test's output folder, so the build has to copy it there;
        // without it the constructor throws.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"), Path.Combine(Root, "audio/tone.ogg"));
        WriteBytes("audio/broken.ogg", "OggS but nothing more"u8.ToArray());
        // A file outside assets/ and a link to it from inside.
        File.WriteAllText(Path.Combine(Parent, "secret.png"), "outside");
        File.CreateSymbolicLink(Path.Combine(Root, "images/link.png"), Path.Combine(Parent, "secret.png"));
        Cache = new AssetCache(Root);
    }

    /// <summary>The folder that holds assets/ (and a file outside it).</summary>
    public string Parent { get; }

    public string Root { get; }

    public AssetCache Cache { get; }

    public void WriteBytes(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        // Makes missing subfolders first, because File.WriteAllBytes does not create them. An
        // existing file is replaced.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Returns the full path, for tests that go on to use the file directly.
    /// </summary>
    public string WriteText(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try
        {
            // Removes the link itself, not by following it. An IOException is swallowed so that
            // cleanup does not turn a passed test into a failed one.
            Directory.Delete(Parent, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Encodes RGBA8 pixels as a PNG file.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // A PNG row starts with a filter byte, and 0 means unfiltered. The 2 x 1 picture
                // is thus 1 + 8 = 9 bytes before compression. The array must hold width * height *
                // 4 bytes, or the write throws.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    /// <summary>
    /// The standard CRC-32, bit by bit with the reflected polynomial: start with all ones, invert
    /// at the end. Empty input gives 0.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
