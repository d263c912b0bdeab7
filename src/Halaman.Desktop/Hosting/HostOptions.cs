namespace Halaman.Desktop.Hosting;

/// <summary>A bad argument, scene, script or file: the message is shown as it is and the exit code is 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>Options shared by the window and headless runs.</summary>
public sealed record HostOptions
{
    public string? Scene { get; init; }

    public string? SceneFile { get; init; }

    /// <summary>Reload the book or scene file the run started in when one of its files is saved (the window does).</summary>
    public bool FollowSaves { get; init; }

    /// <summary>A book folder to open directly (<c>--book</c>).</summary>
    public string? Book { get; init; }

    /// <summary>More folders of book folders (<c>--books</c>, repeatable), besides assets/books and the user's books folder.</summary>
    public IReadOnlyList<string> Books { get; init; } = [];

    /// <summary>Where the user's own books are looked for; null for $XDG_DATA_HOME/halaman/books.</summary>
    public string? UserBooks { get; init; }

    public string? DataDir { get; init; }

    public string? AssetsDir { get; init; }

    public bool Debug { get; init; }

    /// <summary>"sim", "iio" or "replay:FILE".</summary>
    public string Sensor { get; init; } = "sim";

    public int Seed { get; init; } = 1;

    /// <summary>What the phone's camera looks at: "virtual" (a table the book's card is held over), "image:FILE", "frames:FOLDER[,FPS]", "webcam" or "webcam:N".</summary>
    public string Camera { get; init; } = "virtual";

    /// <summary>Run as a plain desktop instead of an emulated phone: no phone runtime, so the NFC path stays idle.</summary>
    public bool PlainDesktop { get; init; }

    /// <summary>"emulated" (the panel's and scripts' taps), or "pcsc" / "pcsc:READER" for a real reader.</summary>
    public string Nfc { get; init; } = "emulated";

    /// <summary>The language of the app's texts given with --lang ("" for the default texts), or null to keep the stored one.</summary>
    public string? Language { get; init; }

    /// <summary>The maker's screen, where --maker starts.</summary>
    public const string MakerScene = "MakerTools";

    /// <summary>The table code of a --lang value: "id", or "" for "en" and "default".</summary>
    public static string LanguageCode(string text) => text.Trim().ToLowerInvariant() switch
    {
        "id" => Halaman.Book.Core.AppStrings.Indonesian,
        "en" or "default" => "",
        _ => throw new UsageException($"--lang takes id (the Indonesian reader's texts) or en (the default texts), not '{text}'."),
    };

    public string? RecordAudio { get; init; }

    public string? RecordSensors { get; init; }

    /// <summary>"-" for standard output, a file path, or null for the data folder's log file.</summary>
    public string? Log { get; init; }

    /// <summary>Where the user's store and log live when no --data-dir is given.</summary>
    /// <summary>
    /// Opens the store of <c>--data-dir</c> (the default folder when it is not given). Throws
    /// <see cref="UsageException"/> with one clear line when it cannot be opened.
    /// </summary>
    public static Halaman.Engine.Storage.SqliteKeyValueStore OpenStore(string? dataDir)
    {
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir))
            throw new UsageException("--data-dir needs the path of a folder, not an empty text.");
        try
        {
            return new Halaman.Engine.Storage.SqliteKeyValueStore(dataDir ?? DefaultDataDir());
        }
        catch (Halaman.Engine.Storage.StoreException ex)
        {
            throw new UsageException(ex.Message);
        }
    }

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "halaman");
    }
}
