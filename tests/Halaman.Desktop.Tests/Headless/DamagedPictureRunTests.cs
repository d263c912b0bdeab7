/*
 * Checks that a headless run given a cut-off JPEG ends with exit code 2 and one line naming both
 * the scene property and the picture. The same scene and bytes are reached by two routes: as the
 * start scene in the assets, or through --scene-file from a book folder. Both go through Bounded,
 * which sets a time limit on the run.
 */
using Halaman.Desktop.Cli;

namespace Halaman.Desktop.Tests.Headless;

public class DamagedPictureRunTests
{
    private const string Scene = """
        { "name": "Torn", "objects": [ { "name": "Canvas", "components": [ { "type": "Image", "Texture": "images/torn.jpg" } ] } ] }
        """;

    // A JPEG cut off inside its first metadata segment: the decoder used to wait forever for a
    // marker on such a file, and the run never came up.
    private static byte[] TornJpeg()
    {
        // The pixels stay all zero: only the file's first bytes are kept, so the picture's content
        // does not matter.
        var rgba = new byte[16 * 16 * 4];
        using var file = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file, 90);
        // Ten bytes cover the start marker (2), the first segment's marker (2), its length (2) and
        // four bytes of its content, so the declared length runs past the end of the file.
        return file.ToArray()[..10];
    }

    [Theory]
    [InlineData("start scene")]
    [InlineData("book folder")]
    public void A_torn_picture_stops_a_headless_run_with_the_asset_line(string where)
    {
        using var dir = new TempFolder();
        dir.File("assets/scenes/index.json", """{ "scenes": ["Torn"] }""");
        string[] args = ["run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"), "--frames", "3"];
        if (where == "start scene")
        {
            dir.File("assets/scenes/Torn.scene.json", Scene);
            Directory.CreateDirectory(dir.Combine("assets/images"));
            File.WriteAllBytes(dir.Combine("assets/images/torn.jpg"), TornJpeg());
        }
        else
        {
            // The index names Torn, so the assets hold an empty scene of that name; the torn
            // picture lies only in the book folder.
            dir.File("assets/scenes/Torn.scene.json", """{ "name": "Torn", "objects": [] }""");
            args = [.. args, "--scene-file", dir.File("book/torn.scene.json", Scene)];
            Directory.CreateDirectory(dir.Combine("book/images"));
            File.WriteAllBytes(dir.Combine("book/images/torn.jpg"), TornJpeg());
        }

        var (code, error) = Bounded(args);

        Assert.Equal(2, code);
        Assert.StartsWith("halaman: ", error);
        Assert.Contains("$.objects[0].components[0].Texture", error);
        Assert.Contains("the image \"images/torn.jpg\" could not be decoded (the JPEG file is cut off: it ends inside its metadata). Save it again as a PNG file.", error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    // The run goes on a thread of its own, so a hang fails the test instead of the whole run.
    private static (int Code, string Err) Bounded(string[] args)
    {
        // Read only after the wait has succeeded, when the run no longer writes to it.
        var error = new StringWriter();
        var run = Task.Factory.StartNew(() => CommandLine.Run(args, new StringWriter(), error),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(run.Wait(TimeSpan.FromSeconds(30)), "the run did not end within 30 seconds");
        return (run.Result, error.ToString());
    }
}
