using Halaman.Book.Core;
using Halaman.Desktop.Devices;
using Halaman.Engine;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Scenes;
using Halaman.Engine.Sensors;
using Halaman.Engine.Storage;

namespace Halaman.Desktop.Hosting;

/// <summary>
/// One run of the app, with or without a window: the store in the data folder, the runtime
/// and its scenes, the emulated phone devices (sensors, camera, NFC) and the recorders.
/// The window and the headless runner both step this same object.
/// </summary>
public sealed class AppSession : IDisposable
{
    private readonly List<IDisposable> owned = new();
    private readonly List<string> outputFailures = new();
    private readonly List<ILiveDevice> live = new();
    private string? bookId;

    // The component that names the scene's book, and the id text it gave last (compared by
    // reference every frame: a changed id is a new text, an unchanged one costs nothing).
    private IBookIdentity? identity;
    private string? identityId;
    private Task prefetch = Task.CompletedTask;

    private AppSession(HostOptions options, IKeyValueStore store, string? assetsRoot, bool lockstep)
    {
        Options = options;
        Store = store;
        AssetsRoot = assetsRoot;
        Bounds = new Books.BoundsDefaults(store);
        Runtime = new Runtime(Bounds) { ExceptionPolicy = ExceptionPolicy.Log };
        // The calibration ranges live in this run's store whichever scene reads them first.
        Halaman.Book.Calibration.CalibrationData.UseStore(store);
        Runtime.App.IsDebugBuild = options.Debug;
        if (options.PlainDesktop)
        {
            Runtime.App.Platform = Halaman.Engine.Platform.RuntimePlatform.Desktop;
            Runtime.Android.Detach();
        }
        Camera = new VirtualCamera(lockstep);
        owned.Add(Camera);
        Runtime.Qr.Camera = Camera;
        Sensors = new PhoneSensors(new FixedSensorSource()) { Log = Runtime.Log };
        Runtime.Sensors.Source = Sensors;
        Interference = new InterferenceWatch(Runtime, Sensors);
        owned.Add(Interference);
    }

    public HostOptions Options { get; }

    /// <summary>The store as components see it: a fixed-layout book's manifest bounds stand in for thresholds it does not hold.</summary>
    public Books.BoundsDefaults Bounds { get; }

    /// <summary>The installed books.</summary>
    public Books.BookLibrary Library { get; private set; } = Books.BookLibrary.Empty;

    /// <summary>Follows the saved files of the book or scene file the run started in; null for a run of the app's own scenes.</summary>
    public SceneReloader? Reloader { get; private set; }

    /// <summary>The scenes the run registered.</summary>
    public SceneSet? Scenes { get; private set; }

    public Runtime Runtime { get; }

    /// <summary>The store: the SQLite file in the data folder, or, in a window run whose store could not be opened, one that keeps nothing.</summary>
    public IKeyValueStore Store { get; }

    /// <summary>The assets folder, or null when none was found.</summary>
    public string? AssetsRoot { get; }

    public PhoneSensors Sensors { get; }

    public VirtualCamera Camera { get; }

    /// <summary>Saturation, stray fields and cover drift, reported once per episode.</summary>
    public InterferenceWatch Interference { get; }

    /// <summary>The scene the run starts in.</summary>
    public string StartScene { get; private set; } = "";

    /// <summary>Raised when the virtual book changes (a scene of another book was loaded).</summary>
    public event Action<VirtualBook>? BookChanged;

    /// <summary>
    /// Opens the store, registers the scenes and sets up the devices. Throws
    /// <see cref="UsageException"/> for anything the user has to fix.
    /// </summary>
    /// <param name="lockstep">Decode camera frames on the frame thread's time, for exact repeats.</param>
    /// <param name="logSink">A sink that sees the log from the first line on (the headless printer).</param>
    /// <param name="window">A window run: a store that cannot be opened leaves the app running without one, with a warning.</param>
    public static AppSession Open(HostOptions options, bool lockstep, ILogSink? logSink = null, bool window = false)
    {
        string? assets = AssetRoot.Find(options.AssetsDir);
        string dataDir = options.DataDir ?? HostOptions.DefaultDataDir();
        IKeyValueStore store;
        string? storeProblem = null;
        try
        {
            store = HostOptions.OpenStore(options.DataDir);
        }
        catch (UsageException ex) when (window && !string.IsNullOrWhiteSpace(dataDir))
        {
            // The reader can still read with the calibration of nothing; what cannot be saved is said on screen.
            storeProblem = $"Calibration cannot be saved now. {ex.Message}";
            store = new UnavailableKeyValueStore(ex.Message);
        }
        var session = new AppSession(options, store, assets, lockstep);
        if (logSink != null)
            session.Runtime.Log.AddSink(logSink);
        if (store is SqliteKeyValueStore sqlite)
        {
            sqlite.WriteFailed += (key, reason) => session.ReportOutputFailure($"\"{key}\" was not saved: {reason}");
            sqlite.SaveFailed += (what, key, reason) => session.ReportOutputFailure(SaveNotKept(what, key, reason));
        }
        else if (store is UnavailableKeyValueStore none)
        {
            none.WriteFailed += (key, reason) => session.ReportOutputFailure($"\"{key}\" was not saved: {reason}");
            none.SaveFailed += (what, key, reason) => session.ReportOutputFailure(SaveNotKept(what, key, reason));
        }
        try
        {
            session.Setup(dataDir, storeProblem);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    // The app's texts are in the language --lang names, kept in the store for the next start;
    // without --lang, in the one kept there. A code the store holds that names no table (a later
    // version's, a hand edit) reads as the default.
    private void UseLanguage()
    {
        string language;
        if (Options.Language is { } given)
        {
            language = given;
            if (language.Length == 0)
            {
                if (Store.HasKey(AppStrings.LanguageKey))
                    Store.Delete(AppStrings.LanguageKey);
            }
            else
            {
                Store.SetText(AppStrings.LanguageKey, language);
            }
        }
        else
        {
            language = Store.GetText(AppStrings.LanguageKey, "");
            if (AppStrings.Table(language) == null)
            {
                Runtime.Log.Warning($"The store names the language \"{language}\", which the app has no texts for; the default texts are shown.");
                language = "";
            }
        }
        Runtime.App.Language = language;
    }

    private void Setup(string dataDir, string? storeProblem)
    {
        if (storeProblem != null)
            ReportOutputFailure(storeProblem);
        UseLanguage();
        if (AssetsRoot == null)
            Runtime.Log.Warning("No assets folder found (pass --assets DIR or set HALAMAN_ASSETS); only the built-in scene is available.");
        if (Store is SqliteKeyValueStore { RecoveredFrom: { } aside })
            Runtime.Log.Warning($"The store was damaged; it was set aside as {aside} and a fresh one is used.");
        if (Store is SqliteKeyValueStore { IsReadOnly: true } readOnly)
            Runtime.Log.Warning($"The store {readOnly.FilePath} can only be read ({readOnly.ReadOnlyReason!.TrimEnd('.')}): calibration is read from it but cannot be saved.");
        if (Store is SqliteKeyValueStore { OpenNote: { } note })
            Runtime.Log.Warning(note);
        if (Store is SqliteKeyValueStore sqlite && sqlite.List() is not null && sqlite.DamagedRows > 0)
            Runtime.Log.Warning(char.ToUpperInvariant(sqlite.LastProblem![0]) + sqlite.LastProblem[1..]);
        if (Options.Log == "-")
        {
            // The headless runner prints the log itself, stamped with its own frame times.
        }
        else
        {
            string path = Options.Log ?? Path.Combine(dataDir, "halaman.log");
            FileLogSink? sink;
            try
            {
                // The log in the data folder carries on from earlier runs; a file given with --log starts afresh.
                sink = FileLogSink.Open(path, append: Options.Log == null);
            }
            catch (Exception ex) when (FileProblem.IsFileError(ex))
            {
                // A file the user named must be written; the usual log beside the store is a convenience.
                if (Options.Log != null)
                    throw new UsageException(FileProblem.CannotWrite("the log file", path, ex));
                Runtime.Log.Warning(FileProblem.CannotWrite("the log file", path, ex) + " The log is kept in memory only (F12).");
                sink = null;
            }
            if (sink != null)
            {
                bool named = Options.Log != null;
                sink.Failed += s =>
                {
                    string line = $"Cannot write the log file {s.Path}: {s.Failure} The log file stops here.";
                    if (named)
                        ReportOutputFailure(line);
                    else
                        Runtime.Log.Warning(line);
                };
                Runtime.Log.AddSink(sink);
                owned.Add(sink);
            }
        }

        Sensors.Source = OpenSensorSource();
        OpenCamera();
        OpenNfc();
        if (Options.RecordSensors != null)
        {
            SensorRecorder recorder;
            try
            {
                recorder = new SensorRecorder(Options.RecordSensors);
            }
            catch (Exception ex) when (FileProblem.IsFileError(ex))
            {
                throw new UsageException(FileProblem.CannotWrite("the sensor recording", Options.RecordSensors, ex));
            }
            recorder.Failed += r => ReportOutputFailure($"Cannot write the sensor recording {r.Path}: {r.Failure} The recording stops here; the file keeps the rows written.");
            recorder.Attach(Sensors);
            owned.Add(recorder);
        }

        // A fixed-layout book's bounds are lent to the store's view as it is built, so its
        // components read them from their first step on.
        var scenes = SceneSetup.Register(Runtime, AssetsRoot, Options, built =>
        {
            if (built.Manifest.detection == Books.DetectionKind.Fixed)
                Bounds.Bounds = built.Manifest.bounds;
        });
        Scenes = scenes;
        StartScene = scenes.StartScene;
        Library = scenes.Library;
        Halaman.Book.Flow.BookLookup.Use(Runtime, Library);
        // The threshold keys are one set for the app: until a fixed-layout book is opened, the
        // first installed one with bounds lends them, so the threshold editor starts from them.
        Bounds.Bounds = Library.Books.FirstOrDefault(b => b.Manifest.bounds != null)?.Manifest.bounds;
        Runtime.SceneLoaded += OnSceneLoaded;
        Runtime.FrameEnded += FollowBook;
        string? folder = scenes.StartBook ?? (scenes.StartFile != null && Options.SceneFile != null ? Path.GetDirectoryName(scenes.StartFile) : null);
        if (folder != null)
        {
            // A headless run repeats exactly: it follows no files unless told (tests drive Changed).
            Reloader = new SceneReloader(Runtime, folder, StartScene, watch: Options.FollowSaves);
            owned.Add(Reloader);
            Runtime.FrameEnded += Reloader.Poll;
        }
        // The window opens and its fonts load meanwhile: the start scene's assets decode on worker threads.
        prefetch = SceneSetup.Prefetch(scenes);
    }

    /// <summary>Loads the start scene; a scene that fails to build is a usage error.</summary>
    public void LoadStartScene()
    {
        prefetch.Wait();
        // Frame time 0 is now: what a live device sends from here on is placed on the frames' clock.
        Clock.Restart();
        foreach (var device in live)
            device.Start();
        try
        {
            Runtime.LoadScene(Runtime.Scenes.Build(StartScene));
        }
        catch (SceneLoadException ex)
        {
            throw new UsageException(ex.Message);
        }
    }

    /// <summary>Points the camera at what --camera names; a picture or webcam that cannot be had is a usage error.</summary>
    private void OpenCamera()
    {
        string source = Options.Camera;
        try
        {
            if (source == "virtual")
                return;
            if (source.StartsWith("image:", StringComparison.Ordinal) && source.Length > "image:".Length)
            {
                string path = source["image:".Length..];
                Camera.ShowPicture(CameraPicture.Load(path), Path.GetFileName(path));
                return;
            }
            if (source.StartsWith("frames:", StringComparison.Ordinal) && source.Length > "frames:".Length)
            {
                var frames = CameraFrames.Open(source["frames:".Length..]);
                Camera.AttachFrames(frames);
                playedFrames = frames;
                framesFrom = Runtime.Time.SinceStart;
                Runtime.FrameEnded += PlayFrames;
                Runtime.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Camera: {frames.Count} frames from {frames.Name} at {frames.Fps:0.##} frames/s."));
                return;
            }
            int index = 0;
            if (source == "webcam" || (source.StartsWith("webcam:", StringComparison.Ordinal)
                && int.TryParse(source["webcam:".Length..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index)))
            {
                var webcam = Webcam.Open(index, Camera);
                Camera.AttachWebcam(webcam, webcam.Name);
                Runtime.Log.Write($"Camera: webcam {index}, {webcam.Name}.");
                return;
            }
        }
        catch (CameraSourceException ex)
        {
            throw new UsageException("--camera: " + ex.Message);
        }
        throw new UsageException($"--camera takes virtual, image:FILE (a PNG or JPEG), frames:FOLDER[,FPS], webcam or webcam:N, not '{source}'.");
    }

    /// <summary>A real NFC reader when --nfc names one; the emulated taps stay available either way.</summary>
    private void OpenNfc()
    {
        string nfc = Options.Nfc;
        if (nfc == "emulated")
            return;
        if (nfc == "pcsc" || nfc.StartsWith("pcsc:", StringComparison.Ordinal))
        {
            if (Options.PlainDesktop)
                throw new UsageException("--nfc pcsc hands tags to the phone's runtime, which --plain-desktop leaves out; give one of them.");
            AddLive(new Devices.Nfc.PcscNfcReader(Runtime, nfc.Length > "pcsc:".Length ? nfc["pcsc:".Length..] : null));
            return;
        }
        throw new UsageException($"--nfc takes emulated, pcsc or pcsc:READER (part of the reader's name), not '{nfc}'.");
    }

    private CameraFrames? playedFrames;
    private double framesFrom;

    // The frame folder follows the run's own clock, so a headless run sees the same frame on the same frame every time.
    private void PlayFrames() => playedFrames?.Play(Camera, Runtime.Time.SinceStart - framesFrom);

    private ISensorSource OpenSensorSource()
    {
        string source = Options.Sensor;
        try
        {
            if (source == "sim")
                return new VirtualBook(AssetsRoot == null ? BookProfiles.Blank : BookProfiles.Default(AssetsRoot), Options.Seed);
            if (source == "iio")
                return IioSensorSource.Open();
            if (source.StartsWith("iio:", StringComparison.Ordinal) && source.Length > "iio:".Length)
                return IioSensorSource.Open(source["iio:".Length..]);
            if (source.StartsWith("replay:", StringComparison.Ordinal) && source.Length > "replay:".Length)
                return ReplaySensorSource.Load(source["replay:".Length..]);
            if (source.StartsWith("phone:", StringComparison.Ordinal))
                return AddLive(new Devices.Phone.PhoneSensorSource(PhoneAddress(source["phone:".Length..]), () => Clock.Seconds) { Log = Runtime.Log });
        }
        catch (SensorSourceException ex)
        {
            throw new UsageException(ex.Message);
        }
        catch (BookProfileException ex)
        {
            throw new UsageException(ex.Message);
        }
        throw new UsageException($"--sensor takes sim, iio (or iio:DIR for another sysfs tree), replay:FILE or phone:URL (ws://HOST:PORT/... or http://HOST:PORT), not '{source}'.");
    }

    /// <summary>
    /// The phone app's address: a WebSocket (the sensor-server kind; with no path, its
    /// magnetometer's) or an HTTP server (the phone-experiment kind). The host is whatever the
    /// maker typed: the app only connects, it never listens.
    /// </summary>
    public static Uri PhoneAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss" or "http" or "https") || uri.Host.Length == 0)
            throw new UsageException($"--sensor phone: takes the phone app's address, ws://HOST:PORT/sensor/connect?type=android.sensor.magnetic_field or http://HOST:PORT, not '{text}'.");
        if (uri.Scheme is "ws" or "wss" && uri.AbsolutePath == "/" && uri.Query.Length == 0)
            uri = new Uri(uri, "/sensor/connect?type=android.sensor.magnetic_field");
        return uri;
    }

    private T AddLive<T>(T device) where T : ILiveDevice
    {
        live.Add(device);
        owned.Add(device);
        device.Notice += line => DeviceNotice?.Invoke(line);
        return device;
    }

    /// <summary>The real devices of this run (a phone, an NFC reader); with any, a headless run keeps the wall clock's pace.</summary>
    public IReadOnlyList<ILiveDevice> LiveDevices => live;

    /// <summary>The run's own clock: the live devices place what arrives on it, and a headless run with them steps by it.</summary>
    public LiveClock Clock { get; } = new();

    /// <summary>Raised on the frame thread when a real device needs the maker's eye (a stalled phone, a reader gone).</summary>
    public event Action<string>? DeviceNotice;

    private void OnSceneLoaded(Scene scene)
    {
        Runtime.Log.Write("Scene loaded: ", scene.Name);
        // A new screen of the app starts from the launch intent: a tag read on the title must
        // not send the reader straight back into the book when they return to the title.
        Runtime.Android.ResetIntent();
        identity = BookProfiles.IdentityOf(scene);
        identityId = identity?.BookId;
        UseBook(scene.Name, identityId);
    }

    /// <summary>
    /// Every frame: a screen that lets the reader pick among books (the calibration wizard's
    /// list) changes its book id after the load; the phone is then laid on that book.
    /// </summary>
    private void FollowBook()
    {
        if (identity == null)
            return;
        string id = identity.BookId;
        if (ReferenceEquals(id, identityId))
            return;
        identityId = id;
        if (Runtime.CurrentScene is { } scene)
            UseBook(scene.Name, id);
    }

    /// <summary>Lays the virtual book of <paramref name="id"/> under the phone, when it is not already there.</summary>
    private void UseBook(string sceneName, string? id)
    {
        if (Sensors.Book == null || id is not { Length: > 0 } || id == bookId)
            return;
        // A scene file given on the command line keeps its profile in its own book folder.
        string? sceneFile = Options.SceneFile != null && sceneName == StartScene ? Options.SceneFile : null;
        var installed = Library.ById(id);
        if (installed?.Profile is { } own)
        {
            var virtualBook = new VirtualBook(own, Options.Seed);
            bookId = id;
            Sensors.Source = virtualBook;
            BookChanged?.Invoke(virtualBook);
            WarnOfSpreadCount(installed.ManifestPath, own.Spreads.Count);
            return;
        }
        // A book folder may keep its profile beside its manifest, as BOOKID.book.json.
        if (installed != null && sceneFile == null)
            sceneFile = Path.Combine(installed.Folder, ManifestFileStem);
        string? path;
        try
        {
            path = AssetsRoot == null ? null : BookProfiles.PathFor(AssetsRoot, id, sceneFile);
        }
        catch (BookProfileException ex)
        {
            Runtime.Log.Error(ex.Message);
            bookId = id;
            return;
        }
        if (path == null)
        {
            string where = sceneFile != null ? "in the book folder or assets/books" : "in assets/books";
            Runtime.Log.Warning($"No book profile for \"{id}\" {where}; the virtual book stays \"{Sensors.Book.Profile.BookId}\".");
            bookId = id;
            return;
        }
        try
        {
            var book = new VirtualBook(BookProfile.Load(path), Options.Seed);
            bookId = id;
            Sensors.Source = book;
            BookChanged?.Invoke(book);
            WarnOfSpreadCount(path, book.Profile.Spreads.Count);
        }
        catch (BookProfileException ex)
        {
            Runtime.Log.Error(ex.Message);
        }
    }

    // BookProfiles looks for BOOKID.book.json beside a scene file; a book folder's is found the same way.
    private const string ManifestFileStem = "book.scene.json";

    // A profile made for another book shape is easy to miss: the prompt then asks for spreads
    // the virtual book cannot turn to, or some spreads are never read.
    private void WarnOfSpreadCount(string path, int spreads)
    {
        if (identity is Halaman.Book.Reading.MagneticBook reader && reader.contents.Length != spreads)
            Runtime.Log.Warning($"The book profile \"{path}\" has {spreads} spreads, but the scene's book has {reader.contents.Length} pages. Give the profile one spread per page, the cover first.");
    }

    /// <summary>
    /// Outputs that stopped during the run (the log file, a recording), one line each. A headless
    /// run ends with exit 2 on the first; the window shows them and goes on.
    /// </summary>
    public IReadOnlyList<string> OutputFailures => outputFailures;

    /// <summary>Raised with the line when an output stops.</summary>
    public event Action<string>? OutputFailed;

    /// <summary>Records that an output stopped and writes it to the log as a warning.</summary>
    /// <summary>The one line for a save of several keys that failed.</summary>
    public static string SaveNotKept(string what, string key, string reason) => $"{what} was not kept: \"{key}\" could not be saved: {reason}";

    public void ReportOutputFailure(string line)
    {
        outputFailures.Add(line);
        Runtime.Log.Warning(line);
        OutputFailed?.Invoke(line);
    }

    public void Dispose()
    {
        Runtime.SceneLoaded -= OnSceneLoaded;
        Runtime.FrameEnded -= FollowBook;
        if (Reloader != null)
            Runtime.FrameEnded -= Reloader.Poll;
        Runtime.FrameEnded -= PlayFrames;
        for (int i = owned.Count - 1; i >= 0; i--)
            owned[i].Dispose();
        owned.Clear();
        (Store as IDisposable)?.Dispose();
    }
}
