/*
 * Follows a running book through saves of its manifest. The constructor makes a book with the
 * command, opens it in a lockstep session and listens to the reloader; each test then alternates
 * Save, which writes the file and reports the change, with Frames, which alone moves time on. What
 * happened is read from the reloads counter, the problems list and the current scene. The frame
 * counts are chosen against the reloader's quiet time, so a change to that time can call for a
 * change here.
 */
using System.Reflection;
using Halaman.Desktop.Hosting;
using Halaman.Engine;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Tests.Books;

/// <summary>
/// A book saved while it runs: reloaded after the quiet time, keeping the virtual book, the
/// store and its calibration; a bad save shown once and the last good version kept; a file
/// written in two steps never shown as an error. The watcher is stood in for by Changed, and
/// time is the frame clock.
/// </summary>
public sealed class BookReloadTests : IDisposable
{
    /// <summary>
    /// At 60 steps a second, 30 frames are half a second and 60 a full one.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly TempFolder dir = new();
    private readonly AppSession session;
    private readonly string manifest;
    private readonly string good;
    /// <summary>
    /// Holds each change of the reloader's problem in order: a message when one is shown, null when
    /// it is cleared.
    /// </summary>
    private readonly List<string?> problems = new();
    private int reloads;

    public BookReloadTests()
    {
        var (code, _, err) = CommandRun.Run("book", "new", "Kancil", "--spreads", "2", "--dir", dir.Path);
        Assert.True(code == 0, err);
        manifest = dir.Combine("Kancil/book.yaml");
        good = File.ReadAllText(manifest);
        session = AppSession.Open(new HostOptions { Book = dir.Combine("Kancil"), DataDir = dir.Combine("data"), Log = "-" }, lockstep: true);
        // The start scene is loaded before the handlers are added, so reloads counts only what
        // follows a save.
        session.LoadStartScene();
        session.Reloader!.ProblemChanged += problems.Add;
        session.Reloader.Reloaded += _ => reloads++;
    }

    private Runtime Runtime => session.Runtime;

    private string Title => Runtime.CurrentScene!.FindByPath("Canvas/Title")!.GetComponent<Label>()!.Text;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Runtime.Step(Dt);
    }

    /// <summary>
    /// The file must be written before Changed is called, since the reloader reads it once the
    /// quiet time is over.
    /// </summary>
    private void Save(string text)
    {
        File.WriteAllText(manifest, text);
        session.Reloader!.Changed();
    }

    [Fact]
    public void A_save_reloads_within_half_a_second_keeping_the_open_spread_and_the_store()
    {
        Frames(10);
        session.Sensors.Book!.TurnTo(1);
        Runtime.Store.SetInt("kancil_1", 45);
        var before = Runtime.CurrentScene;
        Save(good.Replace("title: Kancil", "title: Kancil Cerdik"));
        // Five frames are about 83 ms; with the 25 below they make 30, the half second in which
        // the reload must have come.
        Frames(5);
        Assert.Same(before, Runtime.CurrentScene);   // still within the quiet time
        Frames(25);
        Assert.NotSame(before, Runtime.CurrentScene);
        Assert.Equal("Kancil Cerdik", Title);
        Assert.Equal(1, reloads);
        Assert.Equal(1, session.Sensors.Book!.OpenSpread);
        // The 256 is the value for a missing key, so reading 45 shows that the store outlived the
        // scene.
        Assert.Equal(45, Runtime.Store.GetInt("kancil_1", 256));
        Assert.Empty(problems);
    }

    [Fact]
    public void A_bad_save_is_shown_once_the_last_good_version_runs_on_and_the_fix_clears_it()
    {
        Frames(10);
        var running = Runtime.CurrentScene;
        Save(good.Replace("title:", "titel:"));
        // A full second gives a bad save time to be tried, shown and, if the reloader were wrong,
        // shown again; Assert.Single below allows it once.
        Frames(60);
        Assert.Same(running, Runtime.CurrentScene);
        var shown = Assert.Single(problems);
        Assert.Contains("Did you mean \"title\"?", shown);
        Assert.DoesNotContain('\n', shown!);
        Assert.Equal(shown, session.Reloader!.Problem);
        Save(good.Replace("title: Kancil", "title: Kancil Lagi"));
        Frames(30);
        // The fix adds one null after the message, and nothing else may have been reported in
        // between.
        Assert.Equal([shown, null], problems);
        Assert.Equal("Kancil Lagi", Title);
    }

    [Fact]
    public void A_file_written_in_two_steps_never_shows_the_error_of_the_first()
    {
        Frames(10);
        Save(good[..(good.Length / 2)]);
        // A quarter of a second is enough for a try but not for showing its error, so the second
        // save must arrive before the message would.
        Frames(15);                                     // the first half is tried, and fails quietly
        Save(good.Replace("title: Kancil", "title: Kancil Utuh"));
        Frames(60);
        Assert.Empty(problems);
        Assert.Equal("Kancil Utuh", Title);
        // The failed try on the first half is not counted as a reload.
        Assert.Equal(1, reloads);
    }

    [Fact]
    public void Two_hundred_reloads_leave_memory_and_handlers_flat()
    {
        Frames(10);
        (long Memory, int Handlers, int Routines) Measure()
        {
            // The second collection frees what the finalizers run by the first have let go;
            // without it such objects would count as growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return (GC.GetTotalMemory(forceFullCollection: true), Handlers(Runtime), Runtime.Routines.Count + Runtime.DelayedCalls.Count);
        }
        void Reload(int i)
        {
            // The title alternates between "Kancil 0" and "Kancil 1", so each save differs from
            // the one before it.
            Save(good.Replace("title: Kancil", "title: Kancil " + (i % 2)));
            // Twelve frames, 0.2 s, must cover the quiet time and the reload. If they didn't,
            // saves would run together and the count of 200 below would fail.
            Frames(12);
        }
        // Twenty reloads go first, so that caches and compiled code have settled before the first
        // measurement.
        for (int i = 0; i < 20; i++)
            Reload(i);
        var first = Measure();
        for (int i = 20; i < 200; i++)
            Reload(i);
        var last = Measure();
        Assert.Equal(200, reloads);
        Assert.Equal(first.Handlers, last.Handlers);
        Assert.Equal(first.Routines, last.Routines);
        // The limit is 4 × 1,048,576 bytes over 180 reloads, about 23 kB each: room for noise, but
        // not for a larger leak on each reload.
        Assert.True(last.Memory - first.Memory < 4 << 20, $"memory grew from {first.Memory} to {last.Memory} bytes over 180 reloads");
    }

    // Every handler the runtime's own events and its scanner hold.
    private static int Handlers(object owner)
    {
        // An event declared without its own accessors keeps its handlers in a private delegate
        // field, null while nobody listens, so reflection can count them. GetInvocationList splits
        // a combined delegate: three subscribers count as three. The owner must be a Runtime, or
        // the cast to reach Qr throws.
        int count = 0;
        foreach (var target in new[] { owner, ((Runtime)owner).Qr })
        {
            foreach (var f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetValue(target) is Delegate d)
                    count += d.GetInvocationList().Length;
            }
        }
        return count;
    }

    public void Dispose()
    {
        // The session goes first, as its data folder and its book lie in the temp folder.
        session.Dispose();
        dir.Dispose();
    }
}
