/*
 * Feeds damaged, good and randomly mutated files to the asset cache and checks the outcome of each
 * load. Write makes small pictures with an encoder, and the helpers Marker, Chunk, With and
 * Without cut or alter them at known places. The Damaged table pairs each altered file with the
 * exact problem its message must give, while Mutate produces random damage for which only the form
 * of the message is checked. Time-limited loads go through Bounded, which hands back the exception
 * as a value. The sample files are static and shared by the tests, so changes are made on copies.
 */
using System.Buffers.Binary;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using StbImageSharp;

namespace Halaman.Engine.Tests.Assets;

/// <summary>
/// Torn and damaged pictures and sounds: each ends in one asset message, within a second,
/// never a hang, a crash or a half-grey picture taken for a good one.
/// </summary>
public sealed class DamagedFileTests : IDisposable
{
    private readonly TestAssets assets = new();

    public void Dispose() => assets.Dispose();

    // A baseline JPEG and a PNG written by a real encoder, and a progressive JPEG (several scans).
    private static readonly byte[] Jpeg = Write(jpeg: true);
    private static readonly byte[] Png = Write(jpeg: false);
    private static readonly byte[] Progressive = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "progressive.jpg"));

    private static readonly byte[] Ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"));

    // The decoders are run once outside the time limit, so that their first compilation on a
    // busy machine is not counted against a load.
    static DamagedFileTests()
    {
        foreach (var picture in new[] { Jpeg, Png, Progressive })
        {
            PictureCheck.Check(picture);
            ImageResult.FromMemory(picture, ColorComponents.RedGreenBlueAlpha);
        }
        AssetCache.DecodeAudio(Ogg, "warm");
    }

    private static byte[] Write(bool jpeg)
    {
        const int w = 40, h = 30;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The 40 x 30 size keeps the colour values within a byte: x * 6 peaks at 234, y *
                // 8 at 232 and (x ^ y) * 4 at 252.
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(x * 6), (byte)(y * 8), (byte)((x ^ y) * 4), (byte)(255 - x));
            }
        }
        using var file = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        if (jpeg)
            writer.WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file, 90);
        else
            writer.WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    // Offsets of a JPEG's n-th marker of a kind, and of a PNG's chunk of a type.
    private static int Marker(byte[] jpeg, byte marker, int nth = 0)
    {
        for (int i = 0; i + 1 < jpeg.Length; i++)
        {
            // The count drops only on a match, because it is tested last: nth = 3 skips three
            // markers and returns the fourth. The result is the offset of the 0xFF byte, so the
            // segment's length is at +2 and its content begins at +4.
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker && nth-- == 0)
                return i;
        }
        throw new InvalidOperationException($"no marker {marker:X2}");
    }

    /// <summary>
    /// A chunk starts with four length bytes before its type, hence the - 4. From the returned
    /// offset the type is at +4 and the data at +8.
    /// </summary>
    private static int Chunk(byte[] png, string type) => png.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(type)) - 4;

    private static byte[] With(byte[] file, int at, byte value)
    {
        // The arrays passed in are shared static samples; writing into them would spoil the other
        // cases.
        var copy = (byte[])file.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] Without(byte[] file, int from, int count) => [.. file.AsSpan(0, from), .. file.AsSpan(from + count)];

    /// <summary>
    /// Must stay below the sample arrays, since static fields are initialised in textual order and
    /// the entries read them. The offsets follow the formats. In a JPEG, 0xF0 in a length's high
    /// byte claims at least 61440 bytes, bytes +5 and +6 of the frame header are the height (hence
    /// 40 x 0), and +5 of a Huffman segment is its first code count. In a PNG, the end chunk is 12
    /// bytes, and the header chunk is 25 bytes after the 8-byte signature.
    /// </summary>
    private static readonly Dictionary<string, (byte[] File, string Problem)> Damaged = new()
    {
        ["jpeg cut inside its metadata"] = (Jpeg[..(Marker(Jpeg, 0xE0) + 8)], "the JPEG file is cut off: it ends inside its metadata"),
        ["jpeg cut inside its tables"] = (Jpeg[..(Marker(Jpeg, 0xDB) + 30)], "the JPEG file is cut off: it ends inside its quantisation tables"),
        ["jpeg cut inside its picture data"] = (Jpeg[..((Marker(Jpeg, 0xDA) + Jpeg.Length) / 2)], "the JPEG file is cut off: it ends inside its picture data"),
        ["jpeg missing its last byte"] = (Jpeg[..^1], "the JPEG file is cut off: it ends inside its picture data"),
        ["progressive jpeg cut between scans"] = (Progressive[..Marker(Progressive, 0xDA, 3)], "the JPEG file is cut off: it ends before its end marker"),
        ["jpeg metadata longer than the file"] = (With(Jpeg, Marker(Jpeg, 0xE0) + 2, 0xF0), "the JPEG file is cut off: it ends inside its metadata"),
        ["jpeg huffman counts past their segment"] = (With(Jpeg, Marker(Jpeg, 0xC4) + 5, 0xF0), $"the JPEG file is damaged: its Huffman tables at byte {Marker(Jpeg, 0xC4)} do not match their length"),
        ["jpeg with a gap where a marker belongs"] = (With(Jpeg, Marker(Jpeg, 0xDB), 0x00), $"the JPEG file is damaged: there is no marker at byte {Marker(Jpeg, 0xDB)} where the next segment should begin"),
        ["jpeg frame header without size"] = (With(With(Jpeg, Marker(Jpeg, 0xC0) + 5, 0), Marker(Jpeg, 0xC0) + 6, 0), "the JPEG file is damaged: its frame header gives 40 x 0 pixels"),
        ["png cut inside its picture data"] = (Png[..(Chunk(Png, "IDAT") + 20)], "the PNG file is cut off: it ends inside its \"IDAT\" chunk"),
        ["png missing its end chunk"] = (Png[..^12], "the PNG file is cut off: it ends before its IEND chunk"),
        ["png with a flipped byte"] = (With(Png, Chunk(Png, "IDAT") + 12, (byte)~Png[Chunk(Png, "IDAT") + 12]), $"the PNG file is damaged: its \"IDAT\" chunk at byte {Chunk(Png, "IDAT")} fails its checksum"),
        ["png without its header chunk"] = (Without(Png, 8, 25), "the PNG file is damaged: it does not begin with its IHDR chunk"),
        ["neither png nor jpeg"] = ("GIF89a\u0001\0\u0001\0"u8.ToArray(), "it is neither a PNG nor a JPEG picture"),
    };

    /// <summary>
    /// Only the names go to the test runner, which keeps the case names readable; the test looks up
    /// the bytes by name.
    /// </summary>
    public static TheoryData<string> DamagedCases => new(Damaged.Keys);

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void A_torn_or_damaged_picture_is_refused_with_what_is_wrong(string name)
    {
        var (file, problem) = Damaged[name];
        // The extension names no format, so the kind of picture has to be recognised from its
        // content.
        assets.WriteBytes("images/damaged.pic", file);
        var error = Assert.IsType<AssetException>(Bounded(() => assets.Cache.Image("images/damaged.pic"), name));
        Assert.Equal($"the image \"images/damaged.pic\" could not be decoded ({problem}). Save it again as a PNG file.", error.Message);
    }

    [Theory]
    [InlineData("baseline jpeg")]
    [InlineData("progressive jpeg")]
    [InlineData("png")]
    public void A_good_picture_decodes_to_what_the_decoder_makes_of_it(string name)
    {
        var file = name switch { "baseline jpeg" => Jpeg, "progressive jpeg" => Progressive, _ => Png };
        assets.WriteBytes("images/good.pic", file);
        ImageAsset? picture = null;
        // Null means the load threw nothing. The picture is set on the other thread, and Bounded
        // waits for that thread to end before it is read here.
        Assert.Null(Bounded(() => picture = assets.Cache.Image("images/good.pic"), name));
        var direct = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((direct.Width, direct.Height), (picture!.Width, picture.Height));
        Assert.Equal(direct.Data, picture.Rgba);
        // The structure check reports the size on its own, so it must agree with what the decoder
        // produced.
        Assert.Equal(PictureCheck.Check(file), (picture.Width, picture.Height));
    }

    /// <summary>
    /// A few hundred mutations of each kind of file (cut, bytes overwritten, bytes dropped or
    /// doubled, and for PNG damage inside chunks whose checksums are made to agree, so the
    /// decoder itself meets it): each load ends within a second, with a picture or a sound or
    /// with the asset message for that file.
    /// </summary>
    [Fact]
    public void Mutated_pictures_and_sounds_load_or_give_the_asset_message_within_a_second()
    {
        // The fixed seed gives the same mutations on each run, so a failure can be repeated. The
        // generator is shared by the whole loop: adding a sample or a draw changes the mutations
        // that come after it.
        var rng = new Random(20261223);
        var wav = new MemoryStream();
        WavFile.Write(wav, Enumerable.Range(0, 2000).Select(i => MathF.Sin(i * 0.07f)).ToArray(), channels: 2, sampleRate: 8000);
        var originals = new (string Ext, string Kind, byte[] File)[]
        {
            ("jpg", "image", Jpeg),
            ("jpg", "image", Progressive),
            ("png", "image", Png),
            ("wav", "sound", wav.ToArray()),
            ("ogg", "sound", Ogg),
        };
        // Runs on across the samples, 5 x 120 = 600 files, so each mutation gets a path of its own
        // and no load can be answered from an earlier one.
        int n = 0;
        foreach (var (ext, kind, original) in originals)
        {
            for (int k = 0; k < 120; k++, n++)
            {
                var (file, how) = Mutate(rng, original, ext == "png");
                string path = $"fuzz/{n}.{ext}";
                assets.WriteBytes(path, file);
                string what = $"{path} ({how})";
                var outcome = Bounded(() =>
                {
                    if (kind == "image")
                        assets.Cache.Image(path);
                    else
                        assets.Cache.Clip(path);
                }, what);
                // A mutation may leave a file that still decodes, so a load without an error is
                // accepted as well.
                if (outcome == null)
                    continue;
                var error = Assert.IsType<AssetException>(outcome);
                Assert.StartsWith($"the {kind} \"{path}\" ", error.Message);
                // Messages can quote parts of the file, such as a chunk's type, and damaged bytes
                // there could be control characters. The message must stay one printable line.
                Assert.DoesNotContain('\n', error.Message);
                Assert.True(error.Message.All(c => !char.IsControl(c)), $"{what}: {error.Message}");
            }
        }
    }

    private static (byte[] File, string How) Mutate(Random rng, byte[] original, bool png)
    {
        var file = (byte[])original.Clone();
        // Five equal draws: one cuts, two overwrite, one drops bytes and one doubles them, so
        // overwriting is twice as likely as the others.
        switch (rng.Next(5))
        {
            case 0:
                int cut = rng.Next(1, file.Length);
                return (file[..cut], $"cut at {cut}");
            case 1 or 2:
                var flips = new List<string>();
                // Overwrites one to three bytes. The places may coincide, and a new value may
                // equal the old one.
                for (int i = rng.Next(1, 4); i > 0; i--)
                {
                    int at = rng.Next(file.Length);
                    file[at] = (byte)rng.Next(256);
                    flips.Add(at.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                // Half of the overwritten PNGs keep their wrong checksums, to test that check; the
                // other half get matching ones, to reach what lies behind it.
                if (png && rng.Next(2) == 0)
                {
                    FixChecksums(file);
                    return (file, $"bytes at {string.Join(", ", flips)} overwritten, checksums fixed");
                }
                return (file, $"bytes at {string.Join(", ", flips)} overwritten");
            case 3:
                int from = rng.Next(file.Length), count = rng.Next(1, 16);
                // Near the end fewer bytes remain than were drawn: with 5 left and a count of 12,
                // only 5 are dropped.
                count = Math.Min(count, file.Length - from);
                return (Without(file, from, count), $"{count} bytes dropped at {from}");
            default:
                int twice = rng.Next(file.Length - 8);
                // The first part ends 8 bytes after the point where the second begins, so those 8
                // bytes appear twice and the file grows by 8.
                return ([.. file.AsSpan(0, twice + 8), .. file.AsSpan(twice)], $"8 bytes doubled at {twice}");
        }
    }

    // Recomputes each whole chunk's checksum, so a mutated PNG passes the structure walk only
    // when its chunk lengths still hold, and its damage reaches the decoder.
    private static void FixChecksums(byte[] png)
    {
        // Skips the PNG signature. Each chunk then takes 12 bytes besides its data: length, type
        // and checksum, four each.
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // An overwritten length may point past the end of the file. Later chunk boundaries are
            // then unknown, so the rest is left as it is. Past this test the length fits an int,
            // which the casts below rely on.
            if (length > png.Length - pos - 12)
                return;
            // The checksum covers the type and the data but not the length field: 4 + length bytes
            // from pos + 4, stored right after them at pos + 8 + length.
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), TestAssets.Crc32(png.AsSpan(pos + 4, 4 + (int)length)));
            pos += 12 + (int)length;
        }
    }

    // Runs a load on a thread of its own: one that has not ended within a second fails the
    // test instead of hanging the run. Returns what it threw, or null.
    private static Exception? Bounded(Action load, string what)
    {
        var task = Task.Factory.StartNew(() =>
        {
            // Caught inside the task so that the caller gets the exception itself; let out, it
            // would reach Wait wrapped in an AggregateException and the exact type checks would
            // fail.
            try
            {
                load();
                return null;
            }
            catch (Exception ex)
            {
                return ex;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Has to come before Result is read, since Result would wait without limit for a load that
        // hangs. On a timeout the thread is left running and only the test fails.
        Assert.True(task.Wait(TimeSpan.FromSeconds(1)), $"loading {what} did not end within a second");
        return task.Result;
    }
}
