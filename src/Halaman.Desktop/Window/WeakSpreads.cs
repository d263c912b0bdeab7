using Halaman.Book.Calibration;
using Halaman.Book.Grading;
using Halaman.Book.Reading;
using Halaman.Desktop.Devices;
using Halaman.Engine;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Window;

/// <summary>
/// Which spreads of the scene's book are weakly calibrated, for the field plot: graded when a
/// scene loads and again whenever its calibration summary is shown, never per frame.
/// </summary>
internal sealed class WeakSpreads : IDisposable
{
    private readonly Runtime runtime;
    private CalibrationSummary? summary;
    private HashSet<string> weakLabels = new(StringComparer.Ordinal);
    private bool[] marks = [];
    private VirtualBook? marked;
    private int version;
    private int markedVersion = -1;

    public WeakSpreads(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SceneLoaded += OnSceneLoaded;
        if (runtime.CurrentScene is { } scene)
            OnSceneLoaded(scene);
    }

    /// <summary>One flag per spread of the book (by label): true when that spread is weak. Rebuilt only when the grades or the book change.</summary>
    public bool[] For(VirtualBook book)
    {
        if (book != marked || version != markedVersion)
        {
            marked = book;
            markedVersion = version;
            marks = new bool[book.SpreadCount];
            for (int i = 0; i < marks.Length; i++)
                marks[i] = weakLabels.Contains(book.Profile.Spreads[i].Label);
        }
        return marks;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (summary != null)
            summary.Shown -= Regrade;
        summary = scene.FindFirst<CalibrationSummary>();
        if (summary != null)
            summary.Shown += Regrade;
        Regrade();
    }

    private void Regrade()
    {
        var weak = new HashSet<string>(StringComparer.Ordinal);
        var scene = runtime.CurrentScene;
        if (scene?.FindFirst<MagneticBook>() is { } book && book.contents.Length > 0)
        {
            var labels = book.contents.Select(c => c?.pageNumber ?? "").ToList();
            var grades = CalibrationGrades.Read(runtime.Store, book.bookId, labels);
            // A book never calibrated is not weak, only new: the prompt will ask for it.
            if (grades.Any(g => g.Grade != SpreadGrade.NotCalibrated))
            {
                foreach (var g in grades)
                {
                    if (g.IsWeak)
                        weak.Add(g.Label);
                }
            }
        }
        else if (scene?.FindFirst<MagneticValue>() != null)
        {
            string[] labels = ["Sampul", "1-2", "3-4", "5-6", "7-8"];
            var bounds = FixedLayoutGrades.Read(runtime.Store, labels);
            for (int i = 0; i < bounds.Count; i++)
            {
                if (bounds[i].DoesNotRise || bounds[i].BelowBase)
                    weak.Add(labels[i]);
                if (bounds[i].ReachesLimit)
                {
                    for (int j = i + 1; j < labels.Length; j++)
                        weak.Add(labels[j]);
                }
            }
        }
        weakLabels = weak;
        version++;
    }

    public void Dispose()
    {
        runtime.SceneLoaded -= OnSceneLoaded;
        if (summary != null)
            summary.Shown -= Regrade;
    }
}
