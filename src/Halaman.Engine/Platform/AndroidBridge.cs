namespace Halaman.Engine.Platform;

/// <summary>The NFC tag an intent carries: its id bytes, as the tag's getId gives them.</summary>
public sealed class AndroidTag
{
    private readonly byte[] id;

    public AndroidTag(byte[] id) => this.id = (byte[])id.Clone();

    /// <summary>A copy of the tag's id bytes.</summary>
    public byte[] GetId() => (byte[])id.Clone();
}

/// <summary>An intent delivered to the app's activity: an action and, for NFC, the tag extra.</summary>
public sealed class AndroidIntent
{
    public const string ActionNdefDiscovered = "android.nfc.action.NDEF_DISCOVERED";
    public const string ActionTechDiscovered = "android.nfc.action.TECH_DISCOVERED";
    public const string ActionTagDiscovered = "android.nfc.action.TAG_DISCOVERED";
    public const string ActionMain = "android.intent.action.MAIN";
    public const string ExtraTag = "android.nfc.extra.TAG";

    public AndroidIntent(string? action, AndroidTag? tag = null)
    {
        Action = action;
        Tag = tag;
    }

    public string? Action { get; }

    public AndroidTag? Tag { get; }

    /// <summary>The action text, or null for none.</summary>
    public string? GetAction() => Action;

    /// <summary>The parcelable extra of that name; only the NFC tag extra is known.</summary>
    public AndroidTag? GetParcelableExtra(string name) => name == ExtraTag ? Tag : null;
}

/// <summary>The app's activity: it holds the intent it was last given until a new one arrives.</summary>
public sealed class AndroidActivity
{
    public AndroidIntent Intent { get; internal set; } = new(AndroidIntent.ActionMain);

    public AndroidIntent GetIntent() => Intent;
}

/// <summary>
/// The bridge to the phone's runtime as the NFC reader uses it: the current activity and
/// its intent. The desktop host emulates it; an NFC tap becomes a tech-discovered intent.
/// </summary>
public sealed class AndroidBridge
{
    /// <summary>The current activity, or null off Android.</summary>
    public AndroidActivity? CurrentActivity { get; private set; } = new();

    /// <summary>Delivers an intent to the activity, as the system does when a tag is found; ignored once detached.</summary>
    public void Deliver(AndroidIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        if (CurrentActivity != null)
            CurrentActivity.Intent = intent;
    }

    /// <summary>An NFC tag with this id touches the phone: a tech-discovered intent with the tag.</summary>
    public void TapNfcTag(byte[] id) => Deliver(new AndroidIntent(AndroidIntent.ActionTechDiscovered, new AndroidTag(id)));

    /// <summary>Drops the activity (a plain desktop with no phone runtime).</summary>
    public void Detach() => CurrentActivity = null;
}
