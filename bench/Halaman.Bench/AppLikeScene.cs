using Halaman.Desktop.Headless;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;

namespace Halaman.Bench;

/// <summary>
/// A shipped scene run the way the app runs it: the desktop session with its SQLite store in a
/// temporary folder, the virtual book under the phone with its noisy field (the readings change
/// every frame), the camera decoding on its own worker, 60 frames a second and the frame's sound
/// mixed. A script brings the scene to the state measured (calibrated and reading, measuring, scanning).
/// Shared by the scene benchmarks and the allocation test, so both measure the same frames.
/// </summary>
public sealed class AppLikeScene : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string dataDir;
    private readonly AppSession session;
    private readonly AudioMixer mixer = new(48000, 2);
    private readonly ScriptPlayer? player;
    private long frame;

    /// <summary>A shipped state: its scene, the script that leads to it, and the seconds after which it is steady.</summary>
    /// <param name="Stored">Numbers in the store before the scene loads (bounds a maker typed earlier).</param>
    public sealed record State(string Name, string Scene, string Script, double WarmUpSeconds, int Frames, (string Key, float Value)[]? Stored = null)
    {
        /// <summary>Whether the state ends by itself after its <see cref="Frames"/> (the splash, the wizard's measure); the others hold for as long as they are run.</summary>
        public bool Ends => Frames < SteadyFrames;

        public override string ToString() => Name;
    }

    /// <summary>The frames measured of a state that holds.</summary>
    public const int SteadyFrames = 600;

    /// <summary>
    /// A benchmark's iterations over a state, <see cref="FramesPerIteration"/> frames each. Past
    /// the end of a state that ends by itself (the splash, the wizard's measure) the frames would
    /// be the next scene's, so such a state starts again before an iteration could run past it.
    /// </summary>
    /// <param name="framesAtStart">Frames a fresh start runs before the iterations (a window's first uploads).</param>
    public sealed class Iterations(State state, int framesAtStart = 0)
    {
        public const int FramesPerIteration = 64;

        private int left = state.Frames - framesAtStart;

        /// <summary>Before an iteration: true when the state must start again first. Counts the iteration's frames off.</summary>
        public bool StartAgain()
        {
            if (!state.Ends)
                return false;
            bool again = left < FramesPerIteration;
            if (again)
                left = state.Frames - framesAtStart;
            left -= FramesPerIteration;
            return again;
        }
    }

    /// <summary>The states the allocation test and the benchmarks measure; <see cref="SteadyFrames"/> frames each, fewer where the state lasts less.</summary>
    public static readonly State[] Shipped =
    [
        // Calibrated in the scene, reading started on the cover, the book open at 1-2: the
        // page's narration and music play and the page is detected every frame (its content
        // starts at about 71.3 s).
        new("reading", "TarsikaDanLumo", """
            @0.5 tap Canvas/CalibrationPrompt/Card/StartButton
            @1.0 book Sampul
            @2.5 tap Canvas/CalibrationPrompt/Card/StartButton
            @9.0 book 1-2
            @10.5 tap Canvas/CalibrationPrompt/Card/StartButton
            @17.0 book 3-4
            @18.5 tap Canvas/CalibrationPrompt/Card/StartButton
            @25.0 book 5-6
            @26.5 tap Canvas/CalibrationPrompt/Card/StartButton
            @33.0 book 7-8
            @34.5 tap Canvas/CalibrationPrompt/Card/StartButton
            @42.0 book Sampul
            @44.5 tap Canvas/StartPanel/StartButton
            @64.0 book 1-2
            """, 73, 600),
        new("threshold editor", "MagnetThresholds", "", 3, 600),
        // The wizard measures a page for 5 s: 180 frames inside the first page's measure.
        new("wizard measuring", "BookCalibration", """
            @0.5 tap Canvas/Books/Tarsika
            @1.5 tap @BookCalibration.startCalibrationBtn
            """, 2, 180),
        new("title scanning", "MainMenu", """
            @1.0 touch 1
            @1.2 touch 0
            """, 5, 600),
        new("gallery", "AnimationGallery", "", 5, 600),
        // The maker's screen, reached from the title by a long press in its corner.
        new("maker's screen", "MakerTools", "", 2, 600),
        // The splash holds each of its two pictures for 2 s, then the title loads.
        new("splash", "Splash", "", 1, 150),
        // The five-spread book with bounds stored beforehand, started from its menu and open at
        // 1-2 once its loading panel has gone.
        new("fixed-layout book", "FixedLayoutBook", """
            @1.5 tap Canvas/MainMenuPanel/StartButton
            @3.0 book 1-2
            """, 6, 600, [("page_cover", 15f), ("page_1_2", 55f), ("page_3_4", 110f), ("page_5_6", 165f)]),
    ];

    /// <summary>The names of the shipped states, the benchmarks' rows.</summary>
    public static IEnumerable<string> Names() => Shipped.Select(s => s.Name);

    /// <summary>The shipped state of this name.</summary>
    public static State Named(string name) => Array.Find(Shipped, s => s.Name == name) ?? throw new ArgumentException($"No shipped state is named '{name}'.", nameof(name));

    public AppLikeScene(State state)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "halaman-applike-" + Guid.NewGuid().ToString("N"));
        session = AppSession.Open(new HostOptions { Scene = state.Scene, DataDir = dataDir, AssetsDir = AssetCache.Locate().Root }, lockstep: false);
        foreach (var (key, value) in state.Stored ?? [])
            session.Store.SetFloat(key, value);
        if (state.Script.Length > 0)
            player = new ScriptPlayer(session, Script.Parse(state.Script, state.Name), (_, _) => { });
        session.LoadStartScene();
        for (double t = 0; t < state.WarmUpSeconds; t += Dt)
            Frame();
    }

    public AppSession Session => session;

    /// <summary>One frame as the app makes it: the script's lines due, the step, the frame's sound.</summary>
    public int Frame()
    {
        frame++;
        player?.BeforeFrame(frame, session.Runtime.Time.SinceStart + Dt);
        session.Runtime.Step(Dt);
        return mixer.Render(session.Runtime.CurrentScene, Dt).Length;
    }

    /// <summary>Bytes this thread allocates over <paramref name="frames"/> frames.</summary>
    public long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
            Frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void Dispose()
    {
        session.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // Only a temporary folder left behind.
        }
    }
}
