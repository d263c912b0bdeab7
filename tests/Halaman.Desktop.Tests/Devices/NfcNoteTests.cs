/*
 * Tests the line that tells what an emulated phone holds for the app's NFC calls. Each test
 * changes the bridge and asks the same note again with Update; the answer depends on what went
 * before as well as on the bridge's present state, so the order of the steps matters.
 */
using Halaman.Desktop.Devices;
using Halaman.Engine.Platform;

namespace Halaman.Desktop.Tests.Devices;

public class NfcNoteTests
{
    [Theory]
    [InlineData(NfcKind.Tech, NfcNote.TechWithTag)]
    [InlineData(NfcKind.TechWithoutTag, NfcNote.TechWithoutTag)]
    [InlineData(NfcKind.Ndef, NfcNote.Ndef)]
    [InlineData(NfcKind.Tag, NfcNote.TagDiscovered)]
    [InlineData(NfcKind.None, NfcNote.Launch)]
    public void The_line_names_the_intent_the_phone_holds(NfcKind kind, string expected)
    {
        var bridge = new AndroidBridge();
        var note = new NfcNote();
        // A new bridge starts from the launch intent, which is also what the None row expects to
        // find afterwards.
        Assert.Equal(NfcNote.Launch, note.Update(bridge));
        NfcIntents.Give(bridge, kind, [0x04, 0xA2, 0x3B, 0x11]);
        Assert.Equal(expected, note.Update(bridge));
        bridge.ResetIntent();   // a scene load
        Assert.Equal(NfcNote.Launch, note.Update(bridge));
    }

    [Fact]
    public void A_failing_call_stays_on_the_line_after_the_app_has_made_it_until_the_phone_is_handed_something_else()
    {
        var bridge = new AndroidBridge();
        var note = new NfcNote();
        NfcIntents.Give(bridge, NfcKind.Fail, failure: "Tag connection lost");
        Assert.Equal(NfcNote.FailureWaiting, note.Update(bridge));
        Assert.Throws<AndroidBridgeException>(() => bridge.GetCurrentActivity());   // the app's poll
        Assert.Equal(NfcNote.FailureTaken, note.Update(bridge));
        // The failure is thrown only once, so this call succeeds, and the line must not change
        // because of it.
        bridge.GetCurrentActivity().GetIntent();                                      // the next poll succeeds
        Assert.Equal(NfcNote.FailureTaken, note.Update(bridge));
        bridge.TapNfcTag([0x01]);
        Assert.Equal(NfcNote.TechWithTag, note.Update(bridge));

        // A failure given and taken between two looks (a script line before a frame) is still told.
        NfcIntents.Give(bridge, NfcKind.Fail, failure: "Tag connection lost");
        Assert.Throws<AndroidBridgeException>(() => bridge.GetCurrentActivity());
        // The note last saw a tag and never the waiting failure, so it cannot go by its own
        // earlier line.
        Assert.Equal(NfcNote.FailureTaken, note.Update(bridge));

        bridge.Detach();   // --plain-desktop
        Assert.Equal(NfcNote.NoPhone, note.Update(bridge));
    }
}
