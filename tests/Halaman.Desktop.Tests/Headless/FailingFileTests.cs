/*
 * Gives commands files, folders and stores they cannot use, and checks what the user is told and
 * what is left on disk. Command-line cases end in AssertOneLine, which holds the common form of a
 * refusal. The read-only case fills a store while it can still be written, locks its folder, and
 * at the end reads the old value back. The window case opens a session directly, because there the
 * failure arrives through a list and an event while the session goes on.
 */
using Halaman.Engine.Tests.Storage;
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Headless;

/// <summary>Files that cannot be written or read: one line, exit code 2, nothing good lost.</summary>
public class FailingFileTests
{
    /// <summary>
    /// The expected text may stand anywhere in the line, so a case can give just the part that
    /// matters to it.
    /// </summary>
    private static void AssertOneLine(int code, string error, string expected)
    {
        Assert.Equal(2, code);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("halaman: ", error);
        Assert.Contains(expected, error);
        // Stack trace lines in .NET begin this way, so an exception printed whole fails here.
        Assert.DoesNotContain("   at ", error);
    }

    // {dir} is a fresh folder; a headless run uses the project's own assets and start scene.
    [Theory]
    [InlineData("run --headless --scene TarsikaDanLumo --frames 60 --record-audio /dev/full", "Cannot write the audio recording /dev/full: the disk is full.")]
    [InlineData("run --headless --scene TarsikaDanLumo --frames 60 --log /dev/full", "Cannot write the log file /dev/full: the disk is full.")]
    [InlineData("run --headless --scene TarsikaDanLumo --frames 60 --record-sensors /dev/full", "Cannot write the sensor recording /dev/full: the disk is full.")]
    [InlineData("run --headless --frames 3 --log {dir}", "Cannot write the log file {dir}: {dir} is a folder.")]
    [InlineData("run --headless --frames 3 --record-audio {dir}", "Cannot write the audio recording {dir}: {dir} is a folder.")]
    [InlineData("run --headless --frames 3 --record-sensors {dir}", "Cannot write the sensor recording {dir}: {dir} is a folder.")]
    [InlineData("run --headless --frames 3 --script {dir}", "Cannot read the script {dir}: {dir} is a folder.")]
    [InlineData("qr make abc {dir}", "{dir} is a folder; give the name of the PNG file to write")]
    [InlineData("qr make abc {dir}/card.jpg", "qr make writes a PNG file; give a name ending in .png")]
    [InlineData("prefs get k --data-dir {dir}", "{dir}/prefs.db is a folder, but the store keeps its file under that name")]
    [InlineData("prefs list --data-dir {dir}/data/note.txt", "The data folder {dir}/data/note.txt is a file, not a folder.")]
    // A device or a FIFO is no file to read: refused before a byte is read, and at once (a FIFO
    // with no writer would otherwise hold the run with no line).
    [InlineData("run --headless --frames 3 --script /dev/zero", "Cannot read the script /dev/zero: it is a character device, not a regular file.")]
    [InlineData("run --headless --frames 3 --script {dir}/fifo", "Cannot read the script {dir}/fifo: it is a named pipe (FIFO), not a regular file.")]
    [InlineData("run --headless --frames 3 --scene-file /dev/zero", "Scene file \"/dev/zero\" could not be read: it is a character device, not a regular file.")]
    [InlineData("run --headless --frames 3 --scene-file {dir}/fifo", "could not be read: it is a named pipe (FIFO), not a regular file.")]
    [InlineData("run --headless --frames 3 --camera image:/dev/zero", "Cannot read the picture /dev/zero: it is a character device, not a regular file.")]
    [InlineData("run --headless --frames 3 --camera image:{dir}/fifo", "Cannot read the picture {dir}/fifo: it is a named pipe (FIFO), not a regular file.")]
    [InlineData("run --headless --frames 3 --sensor replay:/dev/full", "Cannot read the sensor trace /dev/full: it is a character device, not a regular file.")]
    [InlineData("run --headless --frames 3 --sensor replay:{dir}/fifo", "Cannot read the sensor trace {dir}/fifo: it is a named pipe (FIFO), not a regular file.")]
    [InlineData("run --headless --frames 3 --sensor replay:{dir}/data/trace.bin", "The sensor trace {dir}/data/trace.bin is not a text file (it holds U+001B")]
    public void A_file_that_cannot_be_written_or_read_ends_the_command_with_one_line(string command, string expected)
    {
        using var dir = new TempFolder();
        // A folder under the store's file name serves the prefs get case. The run cases keep their
        // store in data, so they do not meet it.
        Directory.CreateDirectory(dir.Combine("prefs.db"));
        dir.File("data/note.txt", "not a folder");
        // The second field holds escape characters where a number belongs; the expected message
        // names the character as U+001B.
        dir.File("data/trace.bin", "0,\u001b[2J\u001b[31m,0,0,0,0,0\n");
        // .NET has no call that makes a FIFO, so the system's tool does it. The wait makes sure
        // the pipe exists before the command looks for it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", dir.Combine("fifo")))
            mkfifo.WaitForExit();
        // Splitting comes before the replacement, so a temporary path with a space in it stays one
        // argument.
        var args = command.Split(' ').Select(a => a.Replace("{dir}", dir.Path)).ToList();
        // Only run needs a data folder added: the prefs cases name their own and the qr cases are
        // given none.
        if (args[0] == "run")
            args.AddRange(["--data-dir", dir.Combine("data")]);

        var (code, _, error) = Run([.. args]);

        AssertOneLine(code, error, expected.Replace("{dir}", dir.Path));
    }

    [Theory]
    [InlineData("prefs", "list")]
    [InlineData("run", "--headless", "--frames", "3")]
    public void An_empty_data_folder_is_refused(params string[] command)
    {
        // The empty text is an argument of its own, so the option does have a value and it is the
        // value that is refused.
        var (code, _, error) = Run([.. command, "--data-dir", ""]);
        AssertOneLine(code, error, "--data-dir needs the path of a folder, not an empty text.");
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void On_a_read_only_store_commands_and_a_calibration_say_the_value_was_not_saved()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        // The store has to be made and filled before the folder is locked; -40 is the value that
        // must survive everything below.
        Assert.Equal(0, Run("prefs", "set", "tarsika_dan_lumo_0", "int", "-40", "--data-dir", data).Code);
        // The run below is given no --frames, so the quit at 15 seconds is what ends it.
        string script = dir.File("calibrate.script", """
            @0.5 tap @MagneticBookCalibration.startBtn
            @1   tap @MagneticBookCalibration.startBtn
            @7.5 book 1
            @8.5 tap @MagneticBookCalibration.startBtn
            @15  quit
            """);
        string store = Path.Combine(data, "prefs.db");
        // This scope closes before the temporary folder's own, so the lock is released before that
        // folder is cleaned up.
        using (new ReadOnlyFolder(data))
        {
            var set = Run("prefs", "set", "tarsika_dan_lumo_0", "int", "5", "--data-dir", data);
            AssertOneLine(set.Code, set.Err, $"\"tarsika_dan_lumo_0\" was not saved: the store {store} is read-only.");
            var delete = Run("prefs", "delete", "tarsika_dan_lumo_0", "--data-dir", data);
            AssertOneLine(delete.Code, delete.Err, $"\"tarsika_dan_lumo_0\" was not deleted: the store {store} is read-only.");
            // The log is sent to standard output so that its lines can be checked as well as the
            // error text.
            var calibrate = Run("run", "--headless", "--scene", "TarsikaDanLumo", "--script", script, "--data-dir", data, "--log", "-");
            // The cover's save writes its value, its noise and its cover reading: one line says it was not kept.
            string notKept = $"The calibration of spread Sampul of tarsika_dan_lumo was not kept: \"tarsika_dan_lumo_0\" could not be saved: the store {store} is read-only.";
            AssertOneLine(calibrate.Code, calibrate.Err, notKept);
            // A log line starts with a frame and a time, and the slice drops everything through
            // the second space: "#31 0.517 The" becomes "The". Comparing with a list of one also
            // fails if the same loss is logged twice.
            Assert.Equal([notKept], calibrate.Out.ReplaceLineEndings("\n").Split('\n').Where(l => l.Contains(" was not ")).Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]));
            // Reading still works on the locked store, and the single old entry shows that the
            // set, the delete and the calibration changed nothing.
            var list = Run("prefs", "list", "--data-dir", data);
            Assert.Equal((0, "tarsika_dan_lumo_0 int -40\n"), (list.Code, list.Out.ReplaceLineEndings("\n")));
        }
    }
}

public class WindowStoreTests
{
    /// <summary>
    /// Here the store's file is a valid SQLite database holding another program's table, so opening
    /// it must fail without harming it.
    /// </summary>
    [Fact]
    public void A_window_run_whose_store_cannot_be_opened_goes_on_and_says_that_nothing_is_saved()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Directory.CreateDirectory(data);
        string foreign = Path.Combine(data, "prefs.db");
        // Without pooling, closing the connection also closes the file, so the bytes read below
        // are final and no handle is left when the session opens.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={foreign};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes(text TEXT)";
            cmd.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(foreign);

        using (var session = Hosting.AppSession.Open(new Hosting.HostOptions { DataDir = data }, lockstep: true, window: true))
        {
            var shown = new List<string>();
            // Subscribed after Open, so the list receives only later failures; the one from
            // opening is already in OutputFailures.
            session.OutputFailed += shown.Add;
            session.LoadStartScene();
            session.Runtime.Step(1f / 60f);
            // The write reports its failure by returning false, and the event carries the message
            // checked below.
            Assert.False(session.Runtime.Store.SetInt("tarsika_dan_lumo_1", 12));

            Assert.StartsWith("Calibration cannot be saved now. ", session.OutputFailures[0]);
            Assert.Contains($"{foreign} is an SQLite file of another program", session.OutputFailures[0]);
            // The expected message takes its reason from the first failure, with the opening
            // sentence cut off by its length. A list of one means the failed write was reported
            // once and nothing else was.
            Assert.Equal(["\"tarsika_dan_lumo_1\" was not saved: there is no store in this run. " + session.OutputFailures[0]["Calibration cannot be saved now. ".Length..]], shown);
        }
        // Compared after the session is disposed, so a write made while closing would be noticed
        // too.
        Assert.Equal(before, File.ReadAllBytes(foreign));
    }
}
