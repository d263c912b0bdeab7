using System.Numerics;
using Halaman.Book.Reading;
using Halaman.Engine.Audio;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Reading;

/// <summary>
/// A reading scene built in code: a controller with its panels, buttons and labels, one
/// page per label with two entries each (1 s of narration apiece, one music clip for the
/// whole book), and optionally the calibration prompt.
/// </summary>
internal sealed class BookSceneFixture : IDisposable
{
    public const string BookId = "abc";

    public Harness H { get; }
    public Scene Scene { get; }
    public MagneticBook Book { get; }
    public SceneObject StartPanel { get; }
    public SceneObject LoadingPanel { get; }
    public Button Toggle { get; }
    public Button Next { get; }
    public Button Prev { get; }
    public Label PageLabel { get; }
    public Label Countdown { get; }
    public Label MagnetDebug { get; }
    public Label ValueDebug { get; }
    public BookContent[] Pages { get; }
    public SceneObject[][] Entries { get; }
    public AudioClip Music { get; } = AudioClip.Silence("music", 30f);
    public MagneticBookCalibration? Prompt { get; }
    public Label? PromptText { get; }
    public Button? PromptStart { get; }

    public BookSceneFixture(
        string[]? labels = null,
        bool withPrompt = false,
        float frameTime = 0.1f,
        bool debugBuild = false,
        Action<Harness>? beforeStart = null)
    {
        labels ??= ["Sampul", "1-2", "3-4"];
        H = new Harness(frameTime);
        H.Runtime.App.IsDebugBuild = debugBuild;
        H.Runtime.Log.AddSink(log);
        beforeStart?.Invoke(H);
        Scene = Harness.NewScene("Reading");
        var canvas = Scene.CreateObject("Canvas");

        StartPanel = Scene.CreateObject("StartPanel", canvas);
        LoadingPanel = Scene.CreateObject("LoadingPanel", canvas, active: false);
        Toggle = Scene.CreateObject("Toggle", canvas).AddComponent<Button>();
        Next = Scene.CreateObject("Next", canvas, active: false).AddComponent<Button>();
        Prev = Scene.CreateObject("Prev", canvas, active: false).AddComponent<Button>();
        PageLabel = Scene.CreateObject("PageLabel", canvas).AddComponent<Label>();
        Countdown = Scene.CreateObject("Countdown", canvas, active: false).AddComponent<Label>();
        MagnetDebug = Scene.CreateObject("MagnetDebug", canvas).AddComponent<Label>();
        ValueDebug = Scene.CreateObject("ValueDebug", canvas).AddComponent<Label>();

        var pagesRoot = Scene.CreateObject("Pages", canvas);
        Pages = new BookContent[labels.Length];
        Entries = new SceneObject[labels.Length][];
        var contents = new MagneticBook.ContentManager[labels.Length];
        for (int p = 0; p < labels.Length; p++)
        {
            var page = Scene.CreateObject("Page" + p, pagesRoot);
            Pages[p] = page.AddComponent<BookContent>();
            Entries[p] = new SceneObject[2];
            var entries = new BookContent.BookAnimationAndSound[2];
            for (int e = 0; e < 2; e++)
            {
                Entries[p][e] = Scene.CreateObject($"Page{p}Entry{e}", page, active: false);
                entries[e] = new BookContent.BookAnimationAndSound
                {
                    animatedObject = Entries[p][e],
                    voClip = AudioClip.Silence($"vo{p}{e}", 1f),
                    bgmClip = Music,
                    loopBgm = true,
                };
            }
            Pages[p].content = entries;
            contents[p] = new MagneticBook.ContentManager { bookContent = Pages[p], pageNumber = labels[p] };
        }

        Book = Scene.CreateObject("Book", canvas).AddComponent<MagneticBook>();
        Book.bookId = BookId;
        Book.mainMenuPanel = StartPanel;
        Book.loadingPanel = LoadingPanel;
        Book.toggleCalibrationBtn = Toggle;
        Book.nextBtn = Next;
        Book.prevBtn = Prev;
        Book.pageNumberText = PageLabel;
        Book.calibrationLoadingText = Countdown;
        Book.magenetDebugText = MagnetDebug;
        Book.valueDebugText = ValueDebug;
        Book.contents = contents;

        if (withPrompt)
        {
            var prompt = Scene.CreateObject("Prompt", canvas);
            PromptText = Scene.CreateObject("Info", prompt).AddComponent<Label>();
            PromptStart = Scene.CreateObject("Start", prompt).AddComponent<Button>();
            Prompt = prompt.AddComponent<MagneticBookCalibration>();
            Prompt.infoText = PromptText;
            Prompt.startBtn = PromptStart;
        }

        H.Start(Scene);
    }

    public int ShownPage => Array.FindIndex(Pages, p => p.SceneObject.ActiveSelf);

    /// <summary>Sets the field's z for the next frames; x and y stay at a typical ambient.</summary>
    public void Field(float z) => H.Sensors.Magnetic = new Vector3(18f, -6f, z);

    public void Store(params int[] values)
    {
        for (int i = 0; i < values.Length; i++)
            H.Store.SetInt(BookId + "_" + i, values[i]);
    }

    /// <summary>Runs start-up, calls PlayBook and steps through the 5-second warm-up, so the next frame detects.</summary>
    public void StartReading()
    {
        if (H.Runtime.Time.Frame == 0)
            StartUp();
        Book.PlayBook();
        H.StepSeconds(MagneticBook.WarmUpSeconds);
        Assert.True(Book.isPlaying);
    }

    /// <summary>
    /// The first frame runs the controller's start-up, which enables the magnetometer after
    /// that frame was sampled; the second frame is the first with a reading.
    /// </summary>
    public void StartUp() => H.Step(2);

    /// <summary>Holds the field at <paramref name="z"/> long enough for a page change to be confirmed.</summary>
    public void HoldAt(float z, int frames = 11)
    {
        Field(z);
        H.Step(frames);
    }

    /// <summary>Every log line written since the fixture was made (the harness keeps only a tail).</summary>
    public IReadOnlyList<LogEntry> Lines => log.Lines;

    public int Count(string line) => log.Lines.Count(l => l.Text == line);

    private readonly ListSink log = new();

    private sealed class ListSink : ILogSink
    {
        public List<LogEntry> Lines { get; } = new();

        public void Write(in LogLine line) => Lines.Add(line.ToEntry());
    }

    public void Dispose() => H.Dispose();
}
