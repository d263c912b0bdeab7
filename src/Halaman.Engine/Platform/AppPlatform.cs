namespace Halaman.Engine.Platform;

/// <summary>What kind of device the app believes it runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>A phone; the desktop host emulates one by default so the NFC path works.</summary>
    Android,
    /// <summary>A plain desktop with no phone devices.</summary>
    Desktop,
}

/// <summary>Application-wide facts and requests: quitting, the platform, the debug flag, screen sleep.</summary>
public sealed class AppPlatform
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public bool IsAndroid => Platform == RuntimePlatform.Android;

    /// <summary>Debug builds show the on-screen debug labels; settable from the command line.</summary>
    public bool IsDebugBuild { get; set; }

    /// <summary>Set by components that keep the screen from sleeping while the app runs.</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>True once something asked the app to quit; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>The language of the app's own texts: "" for the default table, or a table's code such as "id".</summary>
    public string Language { get; set; } = "";
}
