/*
 * Tests the choice of camera source and the use of a still picture as the camera's view. Bad
 * pictures and unknown sources go through the whole run command, which must end with the usage
 * error code and a message on one line. Good pictures are opened in a lockstep session, where a
 * card can be held in front of the picture and taken away again between steps. Shrinking a large
 * photo is tested directly on a made-up array of grey values.
 */
using Halaman.Desktop.Cli;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Devices;

public class CameraSourceTests
{
    /// <summary>
    /// Builds an assets folder with one scene named in the index, which is enough for a session to
    /// load its start scene. The caller owns the folder and must dispose it.
    /// </summary>
    private static TempFolder Assets()
    {
        var dir = new TempFolder();
        dir.File("assets/scenes/index.json", """{ "scenes": ["Probe"] }""");
        dir.File("assets/scenes/Probe.scene.json", """{ "name": "Probe", "objects": [ { "name": "Root" } ] }""");
        return dir;
    }

    [Theory]
    [InlineData("missing", "There is no picture")]
    [InlineData("folder", "is a folder, not a picture")]
    [InlineData("notes.txt", "is not a PNG or JPEG picture")]
    [InlineData("empty.png", "is not a PNG or JPEG picture")]
    [InlineData("torn.png", "is not a picture that can be read (a damaged PNG")]
    [InlineData("torn.jpg", "is not a picture that can be read (a damaged JPEG")]
    // The same checks and caps as a scene's pictures.
    [InlineData("bomb.png", "its picture data inflates to more than a 16 x 16 picture holds")]
    [InlineData("huge.png", "is 12000x12000 pixels; a picture for the camera has at most 4096 on a side")]
    [InlineData("two-frames.jpg", "it has a second frame header")]
    [InlineData("fifo.png", "it is a named pipe (FIFO), not a regular file")]
    public void A_picture_that_cannot_be_the_camera_s_view_stops_the_run_with_one_line(string name, string expected)
    {
        using var dir = Assets();
        Directory.CreateDirectory(dir.Combine("folder"));
        dir.File("notes.txt", "tarsika_dan_lumo");
        dir.File("empty.png", "");
        byte[] png = QrCards.Png("tarsika_dan_lumo");
        // Half a PNG still begins with the right signature, so it must get past the check of the
        // kind of file and be refused as damaged, unlike the notes and the empty file.
        File.WriteAllBytes(dir.Combine("torn.png"), png[..(png.Length / 2)]);
        // Cut off inside its JFIF header: the length says 16 bytes, but fewer follow.
        File.WriteAllBytes(dir.Combine("torn.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 2, 3]);
        // The last argument is 32 MiB, while 16 x 16 pixels take about 2 KB even at 8 bytes a
        // pixel.
        File.WriteAllBytes(dir.Combine("bomb.png"), Engine.Tests.Assets.PictureBombs.Png(16, 16, 32L << 20));
        File.WriteAllBytes(dir.Combine("huge.png"), Engine.Tests.Assets.PictureBombs.Png(12000, 12000, 1000));
        File.WriteAllBytes(dir.Combine("two-frames.jpg"), Engine.Tests.Assets.PictureBombs.TwoFrames(32, 32, giantFirst: false));
        // Opening a pipe that nobody writes to blocks the reader, so the run has to look at the
        // kind of file before it reads. Waiting for the command to exit makes sure that the pipe
        // exists by then.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", dir.Combine("fifo.png")))
            mkfifo.WaitForExit();

        var (code, _, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--frames", "1", "--camera", "image:" + dir.Combine(name));

        Assert.Equal(CommandLine.UsageError, code);
        Assert.StartsWith("halaman: --camera: ", error);
        Assert.Contains(expected, error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// A known kind with nothing after its colon, or with a word where a number belongs, gets the
    /// same message as a kind that does not exist. The whole text is compared, so a new source
    /// changes this test too.
    /// </summary>
    [Theory]
    [InlineData("webcam:one")]
    [InlineData("image:")]
    [InlineData("phone")]
    [InlineData("frames:")]
    public void An_unknown_camera_source_names_the_ones_there_are(string source)
    {
        using var dir = Assets();
        var (code, _, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"), "--frames", "1", "--camera", source);
        Assert.Equal(CommandLine.UsageError, code);
        Assert.Equal($"halaman: --camera takes virtual, image:FILE (a PNG or JPEG), frames:FOLDER[,FPS], webcam or webcam:N, not '{source}'.\n", error.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void With_no_webcam_the_message_says_so_and_how_else_to_show_a_card()
    {
        using var camera = new VirtualCamera(lockstep: true);
        var ex = Assert.Throws<CameraSourceException>(() => Webcam.Open(0, camera, []));
        Assert.StartsWith("No webcam found", ex.Message);
        Assert.Contains("--camera image:FILE", ex.Message);
    }

    [Theory]
    [InlineData("card.png")]
    [InlineData("card.jpg")]
    public void The_camera_reads_a_card_from_a_picture_and_a_card_held_in_front_of_it_then_the_picture_again(string name)
    {
        using var dir = Assets();
        if (name.EndsWith(".png"))
        {
            File.WriteAllBytes(dir.Combine(name), QrCards.Png("buku_dari_foto", pixelsPerModule: 6));
        }
        else
        {
            // The JPEG case is a harder one: the card is turned by 12 degrees, blurred and noisy.
            // The fixed seed keeps the picture the same from run to run.
            var photo = CardPhoto.Photograph("buku_dari_foto", new CardPose(5, RotationDegrees: 12, BlurSigma: 0.6f, NoiseSigma: 4), seed: 1);
            using var file = File.Create(dir.Combine(name));
            new StbImageWriteSharp.ImageWriter().WriteJpg(photo.Luminance, photo.Width, photo.Height, StbImageWriteSharp.ColorComponents.Grey, file, 85);
        }
        using var session = AppSession.Open(new HostOptions
        {
            AssetsDir = dir.Combine("assets"),
            DataDir = dir.Combine("data"),
            Camera = "image:" + dir.Combine(name),
        }, lockstep: true);
        session.LoadStartScene();
        var qr = session.Runtime.Qr;
        var seen = new List<string>();
        // One StartScanning has to give three results, so the handler clears both result flags to
        // let the scanner report again.
        qr.ScanFinished += text =>
        {
            seen.Add(text);
            qr.ResultFound = qr.ResultDelivered = false;
        };
        Assert.Equal("picture " + name, session.Camera.Source);

        // In lockstep one step is enough to read what the camera sees. The picture comes first,
        // then the card shown over it, and Show(null) takes the card away, which brings the
        // picture back.
        qr.StartScanning();
        session.Runtime.Step(0.1f);
        session.Camera.Show("tarsika_dan_lumo");
        session.Runtime.Step(0.1f);
        session.Camera.Show(null);
        session.Runtime.Step(0.1f);

        Assert.Equal(["buku_dari_foto", "tarsika_dan_lumo", "buku_dari_foto"], seen);
    }

    [Fact]
    public void A_large_photo_is_shrunk_by_whole_steps_to_the_camera_s_largest_side()
    {
        // Halving this width would leave MaxSide + 2, still too wide, so the smallest whole step
        // that fits is 3. The height goes down by the same step, from 900 to 300.
        int width = CameraPicture.MaxSide * 2 + 5, height = 900;
        var grey = new byte[width * height];
        // The left half is 40 and the right half 200. The first and last pixels of a shrunk row
        // come from areas of one shade, so they must keep it exactly.
        for (int i = 0; i < grey.Length; i++)
            grey[i] = (byte)(i % width < width / 2 ? 40 : 200);
        var frame = CameraPicture.Shrink(grey, width, height);
        Assert.Equal((width / 3, height / 3), (frame.Width, frame.Height));
        Assert.Equal((40, 200), (frame.Luminance[0], frame.Luminance[frame.Width - 1]));
    }
}
