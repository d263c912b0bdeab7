using System.Diagnostics;
using System.Net.Sockets;
using Halaman.Engine.Assets;
using Halaman.Engine.Files;

namespace Halaman.Engine.Tests.Files;

/// <summary>
/// Whatever lies at a path the app was given: a regular file is read, anything else is refused
/// in one sentence before a byte is read (and at once: a FIFO never waits for a writer), a file
/// over its cap is refused, and a file confined to a folder is checked where the opened file
/// really is, so a link swapped in after the path was checked is never followed out.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InputFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("halaman-input-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("halaman-outside-").FullName;

    public void Dispose()
    {
        Directory.Delete(root, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // Runs the read on a worker, so a read that hangs fails the test instead of stopping the run.
    private static T Bounded<T>(Func<T> read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the read hung");
        return task.Result;
    }

    public static TheoryData<string, string> NotFiles => new()
    {
        { "fifo", "named pipe (FIFO)" },
        { "/dev/zero", "character device" },
        { "/dev/null", "character device" },
        { "socket", "socket" },
        { "folder", "folder" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Anything_but_a_regular_file_is_refused_at_once_in_one_sentence(string what, string named)
    {
        string path = what.StartsWith('/') ? what : Path.Combine(root, what);
        Socket? socket = null;
        switch (what)
        {
            case "fifo":
                MakeFifo(path);
                break;
            case "socket":
                socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
        using (socket)
        {
            var ex = Bounded(() => Assert.ThrowsAny<IOException>(() => InputFile.ReadAllBytes(path, 1 << 20)));
            var refused = Assert.IsType<InputFileException>(ex);
            Assert.Equal(InputFileProblem.NotAFile, refused.Problem);
            Assert.Contains(named, ex.Message);
            Assert.DoesNotContain('\n', ex.Message);
        }
    }

    [Fact]
    public void A_file_is_read_whole_up_to_its_cap_and_refused_past_it()
    {
        string path = Path.Combine(root, "f.bin");
        File.WriteAllBytes(path, new byte[10_000]);
        Assert.Equal(10_000, InputFile.ReadAllBytes(path, 10_000).Length);
        var ex = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes(path, 9_999));
        Assert.Equal(InputFileProblem.TooLarge, ex.Problem);
        File.WriteAllText(path, "\uFEFFsalam");
        Assert.Equal("salam", InputFile.ReadAllText(path, 100));
        Assert.Throws<FileNotFoundException>(() => InputFile.ReadAllBytes(Path.Combine(root, "none"), 100));
    }

    [Fact]
    public void A_link_inside_the_folder_is_followed_and_one_out_of_it_is_refused()
    {
        File.WriteAllText(Path.Combine(root, "real.txt"), "inside");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside");
        File.CreateSymbolicLink(Path.Combine(root, "in.txt"), "real.txt");
        File.CreateSymbolicLink(Path.Combine(root, "out.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "dir"), outside);

        Assert.Equal("inside", InputFile.ReadAllText(Path.Combine(root, "in.txt"), 100, insideFolder: root));
        foreach (var name in new[] { "out.txt", "dir/secret.txt" })
        {
            var ex = Assert.Throws<InputFileException>(() => InputFile.ReadAllText(Path.Combine(root, name), 100, insideFolder: root));
            Assert.Equal(InputFileProblem.Outside, ex.Problem);
        }
        // Without a folder to keep to, a link is an ordinary way to name a file.
        Assert.Equal("outside", InputFile.ReadAllText(Path.Combine(root, "out.txt"), 100));
    }

    [Fact]
    public async Task A_picture_swapped_for_a_link_out_while_it_is_read_never_gives_the_outside_file()
    {
        // A second thread keeps swapping the picture's path between a file of the book and a
        // link to a file outside it (each swap one rename, as an attacker would do it).
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside");
        string target = Path.Combine(root, "page.txt");
        File.WriteAllText(target, "inside");
        using var stop = new CancellationTokenSource();
        var swapper = Task.Run(() =>
        {
            for (long n = 0; !stop.IsCancellationRequested; n++)
            {
                string next = Path.Combine(root, "next" + (n & 1));
                if ((n & 1) == 0)
                    File.CreateSymbolicLink(next, Path.Combine(outside, "secret.txt"));
                else
                    File.WriteAllText(next, "inside");
                File.Move(next, target, overwrite: true);
            }
        });
        int inside = 0, refused = 0;
        try
        {
            for (int i = 0; i < 300; i++)
            {
                try
                {
                    Assert.Equal("inside", InputFile.ReadAllText(target, 100, insideFolder: root));
                    inside++;
                }
                catch (InputFileException ex) when (ex.Problem == InputFileProblem.Outside)
                {
                    refused++;
                }
                catch (FileNotFoundException)
                {
                    // Caught between the rename's two halves on some file systems.
                }
            }
        }
        finally
        {
            await stop.CancelAsync();
            await swapper;
        }
        // Every read gave the book's own file or was refused; the outside text never came back.
        Assert.True(inside + refused > 0);
    }

    [Fact]
    public void A_fifo_or_a_device_in_a_book_is_one_asset_message_and_the_next_load_still_works()
    {
        MakeFifo(Path.Combine(root, "pipe.png"));
        File.CreateSymbolicLink(Path.Combine(root, "zero.png"), "/dev/zero");
        var cache = new AssetCache(root);
        foreach (var name in new[] { "pipe.png", "zero.png" })
        {
            var ex = Bounded(() => Assert.Throws<AssetException>(() => cache.Image(name)));
            Assert.DoesNotContain('\n', ex.Message);
        }
        Assert.Contains("named pipe", Assert.Throws<AssetException>(() => cache.Image("pipe.png")).Message);
        // /dev/zero lies outside the book: refused as a link out before its kind matters.
        Assert.Contains("outside", Assert.Throws<AssetException>(() => cache.Image("zero.png")).Message);
    }
}
