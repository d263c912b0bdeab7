/*
 * Tests a folder of pictures played as the camera's view, from the smallest piece to the whole
 * program. The first test drives the frames and a lockstep camera by hand, giving each time
 * itself; another decodes the shipped frames one by one. The last two send the shipped frames
 * through a session with a free-running worker and through the command line. Folders that cannot
 * be played are also given to the command, which must stop with a usage error.
 */
using Halaman.Desktop.Cli;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Devices;

public class CameraFramesTests
{
    private static string Shipped => Path.GetDirectoryName(RepoFile("assets/camera/tarsika_card/frame_00.jpg"))!;

    [Fact]
    public void A_folder_plays_its_pictures_by_name_at_its_rate_and_from_the_first_again_after_the_last()
    {
        using var dir = new TempFolder();
        var writer = new StbImageWriteSharp.ImageWriter();
        // Written out of name order, with mixed case and two kinds of extension. Each width is
        // different, so a frame can be told by its width alone: a, b, c must give 10, 20, 30.
        foreach (var (name, width) in new[] { ("b.png", 20), ("a.PNG", 10), ("c.jpeg", 30) })
        {
            using var file = File.Create(dir.Combine(name));
            if (name.EndsWith("jpeg"))
                writer.WriteJpg(new byte[width * 8], width, 8, StbImageWriteSharp.ColorComponents.Grey, file, 80);
            else
                writer.WritePng(new byte[width * 8], width, 8, StbImageWriteSharp.ColorComponents.Grey, file);
        }
        // Neither this nor the folder below may count as a frame: one has another extension, the
        // other only has a name that ends like a picture's.
        dir.File("notes.txt", "not a frame");
        Directory.CreateDirectory(dir.Combine("sub.png"));

        var frames = CameraFrames.Open(dir.Path + ",4");
        Assert.Equal((3, 4.0), (frames.Count, frames.Fps));
        Assert.Equal([10, 20, 30], Enumerable.Range(0, 3).Select(i => frames[i].Width));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(frames[i].Live));
        // At 4 frames a second each frame lasts 0.25 s, and the index wraps after three: 0.249 s
        // is still frame 0, 0.75 s is step 3 and so frame 0 again, 1.25 s is step 5 and so frame
        // 2.
        Assert.Equal([0, 0, 1, 2, 0, 2], new[] { 0, 0.249, 0.25, 0.5, 0.75, 1.25 }.Select(frames.IndexAt));

        using var camera = new VirtualCamera(lockstep: true);
        camera.AttachFrames(frames);
        Assert.Equal(("frames " + Path.GetFileName(dir.Path), 10), (camera.Source, camera.Frame!.Width));
        frames.Play(camera, 0.5);
        Assert.Equal(30, camera.Frame!.Width);
        camera.ShowTable();
        frames.Play(camera, 0.75); // let go: a picture or the table took its place
        // If the frames still held the camera, 0.75 s would have put frame 0 back here.
        Assert.Null(camera.Frame);
    }

    [Theory]
    [InlineData("missing", "There is no folder")]
    [InlineData("file", "is a file, not a folder of frames")]
    [InlineData("empty", "holds no PNG or JPEG pictures to play")]
    [InlineData("torn", "frame.png is not a PNG or JPEG picture")]
    [InlineData("empty,fast", "takes a rate above 0 and up to 120 frames a second, not \"fast\"")]
    [InlineData("empty,0", "not \"0\"")]
    [InlineData("empty,500", "not \"500\"")]
    public void A_folder_that_cannot_be_played_stops_the_run_with_one_line(string folderAndRate, string expected)
    {
        using var dir = new TempFolder();
        // The smallest assets folder with a scene in it, so that the camera argument is the thing
        // the run stops on.
        dir.File("assets/scenes/index.json", """{ "scenes": ["Probe"] }""");
        dir.File("assets/scenes/Probe.scene.json", """{ "name": "Probe", "objects": [ { "name": "Root" } ] }""");
        dir.File("file", "x");
        Directory.CreateDirectory(dir.Combine("empty"));
        dir.File("torn/frame.png", "a note, not a picture");

        // The rate cases name the empty folder, so a bad rate must be reported ahead of the lack
        // of pictures.
        var (code, _, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--frames", "1", "--camera", "frames:" + dir.Combine(folderAndRate));

        Assert.Equal(CommandLine.UsageError, code);
        Assert.StartsWith("halaman: --camera: ", error);
        Assert.Contains(expected, error);
        // The closing line break is trimmed first, or it would count as a second, empty line.
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public void The_shipped_frames_show_a_bare_table_then_the_book_s_card_which_reads_from_the_frame_it_is_held_still()
    {
        var frames = CameraFrames.Load(Shipped, CameraFrames.DefaultFps);
        var read = Enumerable.Range(0, frames.Count).Select(i => QrDecoder.Decode(frames[i])).ToArray();
        // Frames 0 to 2 must give no text and those from 5 on must read; 3 and 4 are left open, so
        // either result passes for them.
        Assert.All(read[..3], Assert.Null);
        Assert.All(read[5..], text => Assert.Equal("tarsika_dan_lumo", text));
    }

    [Fact]
    public void Frames_go_through_the_camera_s_worker_to_the_scanner_as_a_webcam_s_do()
    {
        using var dir = new TempFolder();
        // The assets folder is the path of its scene index with the tail cut off. Lockstep is off,
        // so decoding does not wait on the steps below.
        using var session = AppSession.Open(new HostOptions
        {
            AssetsDir = RepoFile("assets/scenes/index.json")[..^"/scenes/index.json".Length],
            DataDir = dir.Combine("data"),
            Camera = "frames:" + Shipped + ",30",
        }, lockstep: false);
        session.LoadStartScene();
        var qr = session.Runtime.Qr;
        string? seen = null;
        qr.ScanFinished += text => seen = text;
        qr.StartScanning();
        Assert.Equal("frames tarsika_card", session.Camera.Source);

        // The worker decodes at its own pace; the frames keep coming until it has read one.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // Each step moves the session on by one frame at the 30 frames/s asked for. The limit is
        // wall-clock time, so a scan that never finishes ends in a failed assertion instead of a
        // hang.
        while (seen == null && guard.Elapsed < TimeSpan.FromSeconds(30))
            session.Runtime.Step(1 / 30f);
        Assert.Equal("tarsika_dan_lumo", seen);
    }

    [Fact]
    public void On_the_title_a_finger_starts_the_camera_and_the_card_in_the_frames_opens_the_book()
    {
        using var dir = new TempFolder();
        dir.File("touch.script", "@0 touch 1\n");
        // No rate is given after the folder, so the default applies, which the log line below
        // shows as 10 frames/s.
        var (code, output, error) = Run("run", "--headless", "--data-dir", dir.Combine("data"), "--frames", "900",
            "--camera", "frames:" + Shipped, "--script", dir.Combine("touch.script"), "--log", "-");
        Assert.Equal((0, ""), (code, error));
        Assert.Contains(" Camera: 12 frames from tarsika_card at 10 frames/s.", output);
        Assert.Contains(" Scene loaded: TarsikaDanLumo", output);
    }
}
