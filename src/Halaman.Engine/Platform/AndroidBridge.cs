namespace Halaman.Engine.Platform;

/// <summary>A call through the bridge to the phone's runtime failed; the message is the runtime's.</summary>
public sealed class AndroidBridgeException : Exception
{
    public AndroidBridgeException(string message) : base(message) { }
}

/// <summary>The NFC tag an intent carries: its id bytes, as the tag's getId gives them.</summary>
public sealed class AndroidTag
{
    private readonly byte[] id;
    internal AndroidBridge? bridge;

    public AndroidTag(byte[] id) => this.id = (byte[])id.Clone();

    /// <summary>A copy of the tag's id bytes (a bridge call).</summary>
    public byte[] GetId()
    {
        bridge?.Call();
        return (byte[])id.Clone();
    }
}

/// <summary>
/// One record of the NDEF message an NDEF-discovered intent carries, as the app reads it: its
/// kind ("uri", "text" or "other") and its value (the whole URI, or the text).
/// </summary>
public sealed class AndroidNdefRecord
{
    public AndroidNdefRecord(string kind, string value)
    {
        Kind = kind;
        Value = value;
    }

    public string Kind { get; }

    public string Value { get; }
}

/// <summary>An intent delivered to the app's activity: an action and, for NFC, the tag extra and the NDEF message.</summary>
public sealed class AndroidIntent
{
    public const string ActionNdefDiscovered = "android.nfc.action.NDEF_DISCOVERED";
    public const string ActionTechDiscovered = "android.nfc.action.TECH_DISCOVERED";
    public const string ActionTagDiscovered = "android.nfc.action.TAG_DISCOVERED";
    public const string ActionMain = "android.intent.action.MAIN";
    public const string ExtraTag = "android.nfc.extra.TAG";
    public const string ExtraNdefMessages = "android.nfc.extra.NDEF_MESSAGES";

    private static readonly AndroidNdefRecord[] NoRecords = [];

    internal AndroidBridge? bridge;

    public AndroidIntent(string? action, AndroidTag? tag = null, AndroidNdefRecord[]? ndef = null)
    {
        Action = action;
        Tag = tag;
        Ndef = ndef ?? NoRecords;
    }

    /// <summary>The records of the NDEF message the tag held (an NDEF-discovered intent); empty otherwise.</summary>
    public AndroidNdefRecord[] Ndef { get; }

    /// <summary>The NDEF message's records, the extra <see cref="ExtraNdefMessages"/> (a bridge call).</summary>
    public AndroidNdefRecord[] GetNdefRecords()
    {
        bridge?.Call();
        return Ndef;
    }

    /// <summary>The intent the system starts the app with.</summary>
    public static AndroidIntent Launch() => new(ActionMain);

    public string? Action { get; }

    public AndroidTag? Tag { get; }

    /// <summary>The action text, or null for none (a bridge call).</summary>
    public string? GetAction()
    {
        bridge?.Call();
        return Action;
    }

    /// <summary>The parcelable extra of that name; only the NFC tag extra is known (a bridge call).</summary>
    public AndroidTag? GetParcelableExtra(string name)
    {
        bridge?.Call();
        return name == ExtraTag ? Tag : null;
    }
}

/// <summary>The app's activity: it holds the intent it was last given until a new one arrives.</summary>
public sealed class AndroidActivity
{
    private readonly AndroidBridge? bridge;

    public AndroidActivity() { }

    internal AndroidActivity(AndroidBridge bridge)
    {
        this.bridge = bridge;
        Intent.bridge = bridge;
    }

    public AndroidIntent Intent { get; internal set; } = AndroidIntent.Launch();

    /// <summary>The intent the activity holds (a bridge call).</summary>
    public AndroidIntent GetIntent()
    {
        bridge?.Call();
        return Intent;
    }
}

/// <summary>
/// The bridge to the phone's runtime as the NFC reader uses it: the current activity and
/// its intent. The desktop host emulates it; an NFC tap becomes a tech-discovered intent.
/// Each Get call on the activity, its intent or a tag goes through the bridge and can fail.
/// </summary>
public sealed class AndroidBridge
{
    private string? failure;

    public AndroidBridge() => CurrentActivity = new AndroidActivity(this);

    /// <summary>The current activity, or null off Android. Reading it here is not a bridge call (the host's view).</summary>
    public AndroidActivity? CurrentActivity { get; private set; }

    /// <summary>The current activity as the app fetches it (a bridge call); fails off Android.</summary>
    public AndroidActivity GetCurrentActivity()
    {
        Call();
        return CurrentActivity ?? throw new AndroidBridgeException("There is no phone runtime to ask for the current activity.");
    }

    /// <summary>Makes the next bridge call fail with this message (the emulated phone's runtime error).</summary>
    public void FailNextCall(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        failure = message;
    }

    /// <summary>Whether a failure is waiting for the next bridge call.</summary>
    public bool FailurePending => failure != null;

    /// <summary>How many bridge calls have failed so far (the host's view, for showing that one did).</summary>
    public int FailedCalls { get; private set; }

    internal void Call()
    {
        if (failure is { } message)
        {
            failure = null;
            FailedCalls++;
            throw new AndroidBridgeException(message);
        }
    }

    /// <summary>Delivers an intent to the activity, as the system does when a tag is found; ignored once detached.</summary>
    public void Deliver(AndroidIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        if (CurrentActivity == null)
            return;
        intent.bridge = this;
        if (intent.Tag != null)
            intent.Tag.bridge = this;
        CurrentActivity.Intent = intent;
    }

    /// <summary>An NFC tag with this id touches the phone: a tech-discovered intent with the tag.</summary>
    public void TapNfcTag(byte[] id) => Deliver(new AndroidIntent(AndroidIntent.ActionTechDiscovered, new AndroidTag(id)));

    /// <summary>The activity holds the plain launch intent again (a new screen of the app has opened).</summary>
    public void ResetIntent() => Deliver(AndroidIntent.Launch());

    /// <summary>Drops the activity (a plain desktop with no phone runtime).</summary>
    public void Detach() => CurrentActivity = null;
}
