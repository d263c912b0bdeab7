using Halaman.Desktop.Books;
using Halaman.Engine;
using Halaman.Engine.Assets;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Hosting;

/// <summary>
/// Reloads the scene a run started in from its folder (a book's, or a scene file's) when a file
/// in it is saved: the platform's file watcher says something changed, and once nothing more
/// has changed for <see cref="DebounceSeconds"/> the scene is built again through the scene
/// registry, the same path a load takes, and replaces the running one at the end of a frame.
/// The store, the calibration in it and the virtual book (with its open spread) belong to the
/// session and stay. A version that does not load leaves the running one in place; its
/// one-line message is shown only when no further save follows within
/// <see cref="SettleSeconds"/>, so an editor that writes a file in two steps never flashes the
/// error of its first. Times are the runtime's frame clock, so a run repeats exactly.
/// </summary>
public sealed class SceneReloader : IDisposable
{
    /// <summary>Quiet time after the last change before the reload.</summary>
    public const double DebounceSeconds = 0.15;

    /// <summary>How long a failed version waits for the next save before its message is shown.</summary>
    public const double SettleSeconds = 0.3;

    private readonly Runtime runtime;
    private readonly object gate = new();
    private FileSystemWatcher? watcher;
    private bool changed;
    private bool stamp;
    private double lastChange;
    private string? pending;
    private double failedAt;

    public SceneReloader(Runtime runtime, string folder, string sceneName, bool watch = true)
    {
        this.runtime = runtime;
        Folder = folder;
        SceneName = sceneName;
        if (watch)
            Watch();
    }

    public string Folder { get; }

    public string SceneName { get; }

    /// <summary>The message of the version on disk that does not load, or null when the running one is the saved one.</summary>
    public string? Problem { get; private set; }

    /// <summary>Raised on the frame thread when <see cref="Problem"/> changes (null: it was fixed).</summary>
    public event Action<string?>? ProblemChanged;

    /// <summary>Raised on the frame thread after the scene was replaced by its saved version.</summary>
    public event Action<Scene>? Reloaded;

    private void Watch()
    {
        try
        {
            watcher = new FileSystemWatcher(Folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName };
            watcher.Changed += OnFileEvent;
            watcher.Created += OnFileEvent;
            watcher.Deleted += OnFileEvent;
            watcher.Renamed += OnFileEvent;
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            watcher?.Dispose();
            watcher = null;
            runtime.Log.Warning($"Saved files in {Folder} are not followed ({ex.Message}); restart the app to see a change.");
        }
    }

    // On the watcher's thread: the frame thread stamps the time, as it owns the clock.
    private void OnFileEvent(object sender, FileSystemEventArgs e) => Changed();

    /// <summary>A file of the folder changed (the watcher's events, or a test standing in for them).</summary>
    public void Changed()
    {
        lock (gate)
        {
            changed = true;
            stamp = true;
        }
    }

    /// <summary>Once a frame, on the frame thread, after the frame's own scene load: reloads when the folder has been quiet long enough.</summary>
    public void Poll()
    {
        double now = runtime.Time.SinceStart;
        lock (gate)
        {
            if (stamp)
            {
                stamp = false;
                lastChange = now;
            }
            if (!changed || now - lastChange < DebounceSeconds)
            {
                if (!changed && pending != null && now - failedAt >= SettleSeconds)
                {
                    SetProblem(pending);
                    pending = null;
                }
                return;
            }
            changed = false;
        }
        // Another screen is showing: the next time the book is opened it is built from the saved files anyway.
        if (runtime.CurrentScene?.Name != SceneName)
            return;
        Scene scene;
        try
        {
            scene = runtime.Scenes.Build(SceneName);
        }
        catch (Exception ex) when (ex is SceneLoadException or BookManifestException or AssetException)
        {
            pending = ex.Message;
            failedAt = now;
            return;
        }
        pending = null;
        runtime.LoadScene(scene);
        runtime.Log.Write("Reloaded: ", SceneName);
        SetProblem(null);
        Reloaded?.Invoke(scene);
    }

    private void SetProblem(string? problem)
    {
        if (problem == Problem)
            return;
        Problem = problem;
        if (problem != null)
            runtime.Log.Warning(problem);
        ProblemChanged?.Invoke(problem);
    }

    public void Dispose()
    {
        if (watcher != null)
        {
            watcher.EnableRaisingEvents = false;
            watcher.Changed -= OnFileEvent;
            watcher.Created -= OnFileEvent;
            watcher.Deleted -= OnFileEvent;
            watcher.Renamed -= OnFileEvent;
            watcher.Dispose();
            watcher = null;
        }
    }
}
