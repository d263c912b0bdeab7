using Halaman.Engine.Platform;

namespace Halaman.Desktop.Devices;

/// <summary>What the phone's NFC side is given: an intent of some kind, or a failure of the next bridge call.</summary>
public enum NfcKind
{
    /// <summary>A tech-discovered intent with the tag (what a tap of a tag gives).</summary>
    Tech,
    /// <summary>A tech-discovered intent without a tag.</summary>
    TechWithoutTag,
    Ndef,
    Tag,
    /// <summary>An intent with no NFC action.</summary>
    None,
    /// <summary>The next call through the bridge fails with the given message.</summary>
    Fail,
}

/// <summary>
/// What the emulated phone's NFC side can be given, for scripts and the device panel alike:
/// an intent of each kind the reader tells apart, or a failure of the next bridge call.
/// </summary>
public static class NfcIntents
{
    public static void Give(AndroidBridge bridge, NfcKind kind, byte[]? tagId = null, string? failure = null)
    {
        switch (kind)
        {
            case NfcKind.Tech:
                bridge.TapNfcTag(tagId!);
                break;
            case NfcKind.TechWithoutTag:
                bridge.Deliver(new AndroidIntent(AndroidIntent.ActionTechDiscovered));
                break;
            case NfcKind.Ndef:
                bridge.Deliver(new AndroidIntent(AndroidIntent.ActionNdefDiscovered, new AndroidTag(tagId!)));
                break;
            case NfcKind.Tag:
                bridge.Deliver(new AndroidIntent(AndroidIntent.ActionTagDiscovered, new AndroidTag(tagId!)));
                break;
            case NfcKind.None:
                bridge.Deliver(AndroidIntent.Launch());
                break;
            case NfcKind.Fail:
                bridge.FailNextCall(failure ?? "");
                break;
        }
    }
}
