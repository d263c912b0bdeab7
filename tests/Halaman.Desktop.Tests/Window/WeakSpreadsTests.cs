/*
 * Checks which spreads WeakSpreads marks for the plot, one flag per spread of the profile in
 * order. The first test uses a scene with a MagneticBook and a calibration summary, the second one
 * with a MagneticValue and its stored bounds. Values go into the harness store before the scene
 * starts.
 */
using System.Numerics;
using Halaman.Book.Calibration;
using Halaman.Book.Grading;
using Halaman.Book.Reading;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Window;
using Halaman.Engine.Hosting;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Tests.Window;

public class WeakSpreadsTests
{
    /// <summary>
    /// The five labels also become the book's contents below, so flags, stored indexes and spreads
    /// line up.
    /// </summary>
    private static readonly BookProfile Profile = new("bk", "Bk", new Vector3(0, 0, -40), 0f, 0.8f, new Vector3(0, 0, -30),
        [new SpreadProfile("Sampul", Vector3.Zero), new SpreadProfile("1-2", new Vector3(0, 0, 40)), new SpreadProfile("3-4", new Vector3(0, 0, 80)),
         new SpreadProfile("5-6", new Vector3(0, 0, 120)), new SpreadProfile("7-8", new Vector3(0, 0, 160))]);

    [Fact]
    public void The_plot_marks_the_spreads_a_reading_book_grades_weak_and_follows_a_new_calibration()
    {
        using var h = new Harness();
        var scene = Harness.NewScene();
        var book = scene.CreateObject("Book").AddComponent<MagneticBook>();
        book.bookId = "bk";
        book.contents = Profile.Spreads.Select(s => new MagneticBook.ContentManager { pageNumber = s.Label }).ToArray();
        var summaryObject = scene.CreateObject("Summary");
        var summary = summaryObject.AddComponent<CalibrationSummary>();
        // The summary writes to this label, which is connected by hand because the scene is built
        // in code.
        summary.summaryText = scene.CreateObject("Text", summaryObject).AddComponent<Label>();
        // Stores 0, 40, 80, 120 and 160, evenly spaced, so that only the noise of 6 at index 2
        // sets a spread apart.
        for (int k = 0; k < 5; k++)
        {
            h.Store.SetInt("bk_" + k, k * 40);
            h.Store.SetFloat("bk_" + k + "_noise", k == 2 ? 6f : 0.5f);
        }
        h.Start(scene);
        // Declared after the harness, so it is disposed first, while the runtime it was given
        // still exists.
        using var weak = new WeakSpreads(h.Runtime);
        var virtualBook = new VirtualBook(Profile);
        Assert.Equal([false, false, true, false, false], weak.For(virtualBook));

        // Calibrated again with a quiet sensor, and 5-6 now stores the value of 1-2.
        h.Store.SetFloat("bk_2_noise", 0.5f);
        // Index 3 now equals index 1. Of the two, only the later spread is expected to be marked.
        h.Store.SetInt("bk_3", 40);
        // The store alone does not change the answer: the old flags stay until a calibration
        // summary is shown.
        Assert.Equal([false, false, true, false, false], weak.For(virtualBook));
        // Showing the summary is the signal to grade again, after which the quiet spread 3-4 loses
        // its mark.
        summary.ShowPageValues("bk", Profile.Spreads.Select(s => s.Label).ToList());
        Assert.Equal([false, false, false, true, false], weak.For(virtualBook));
    }

    [Fact]
    public void The_plot_marks_the_five_spread_spreads_that_bad_bounds_make_unreachable()
    {
        using var h = new Harness();
        var scene = Harness.NewScene();
        scene.CreateObject("Book").AddComponent<MagneticValue>();
        // Four bounds serve five spreads. The bound of 1-2 (10) lies below that of the cover (20),
        // which leaves no values between them for 1-2.
        h.Store.SetFloat("page_cover", 20);
        h.Store.SetFloat("page_1_2", 10);
        h.Store.SetFloat("page_3_4", 260);
        h.Store.SetFloat("page_5_6", 300);
        h.Start(scene);
        using var weak = new WeakSpreads(h.Runtime);
        // Marked are 1-2 and the two spreads that come after the bound of 260.
        Assert.Equal([false, true, false, true, true], weak.For(new VirtualBook(Profile)));
    }
}
