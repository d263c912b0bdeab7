using Halaman.Engine.Platform;

namespace Halaman.Desktop.Devices;

/// <summary>
/// The device panel's line about the phone's NFC side: the intent the app's activity holds, or a
/// failure waiting for the app's next call to the phone and, once the app has made that call,
/// that it failed (the reader's status line shows the message only until its next poll, a frame
/// later, so without this line the failure passes unseen). The panel asks every frame; the
/// texts are fixed, so asking costs a few comparisons.
/// </summary>
public sealed class NfcNote
{
    public const string NoPhone = "No phone runtime: the NFC reader is idle";
    public const string Launch = "The phone holds its launch intent";
    public const string TechWithTag = "The phone holds a tech-discovered intent with a tag";
    public const string TechWithoutTag = "The phone holds a tech-discovered intent without a tag";
    public const string Ndef = "The phone holds an NDEF-discovered intent";
    public const string TagDiscovered = "The phone holds a tag-discovered intent";
    public const string Other = "The phone holds an intent without NFC";
    public const string FailureWaiting = "The app's next call to the phone fails";
    public const string FailureTaken = "The app's last call to the phone failed";

    private AndroidIntent? intent;
    private int failedCalls;

    public string Text { get; private set; } = "";

    /// <summary>The line for the bridge as it stands now.</summary>
    public string Update(AndroidBridge bridge)
    {
        var held = bridge.CurrentActivity?.Intent;
        if (bridge.FailurePending)
            return Text = FailureWaiting;
        if (bridge.FailedCalls != failedCalls)
        {
            // Kept until the phone is handed something else.
            failedCalls = bridge.FailedCalls;
            intent = held;
            return Text = FailureTaken;
        }
        if (held == null)
        {
            intent = null;
            return Text = NoPhone;
        }
        if (ReferenceEquals(held, intent) && Text.Length > 0)
            return Text;
        intent = held;
        return Text = Describe(held);
    }

    public static string Describe(AndroidIntent intent) => intent.Action switch
    {
        AndroidIntent.ActionMain => Launch,
        AndroidIntent.ActionTechDiscovered => intent.Tag != null ? TechWithTag : TechWithoutTag,
        AndroidIntent.ActionNdefDiscovered => Ndef,
        AndroidIntent.ActionTagDiscovered => TagDiscovered,
        _ => Other,
    };
}
