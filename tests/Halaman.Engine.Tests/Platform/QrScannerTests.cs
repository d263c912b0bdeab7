/*
 * Checks the QR scanner's events and flags, how long scanning lasts across scenes, and the intent
 * that an NFC tap leaves on the Android bridge. ShownQrCamera supplies the text to be read, and
 * each Step gives the scanner one chance to report it. A report sets ResultFound and
 * ResultDelivered, and nothing more is raised until both are cleared.
 */
using Halaman.Engine.Hosting;
using Halaman.Engine.Platform;

namespace Halaman.Engine.Tests.Platform;

public class QrScannerTests
{
    [Fact]
    public void A_shown_code_is_raised_once_until_the_scanner_is_re_armed()
    {
        using var h = new Harness();
        h.Start(Harness.NewScene());
        var camera = new ShownQrCamera { Shown = "tarsika_dan_lumo" };
        var qr = h.Runtime.Qr;
        qr.Camera = camera;
        var seen = new List<(long, string)>();
        qr.ScanFinished += text => seen.Add((h.Runtime.Time.Frame, text));

        // The code is already in view for these two frames, so the first report can only come on
        // frame 3, after StartScanning.
        h.Step(2);
        Assert.Empty(seen); // not scanning yet

        qr.StartScanning();
        // Three frames see the same code but give one event, because the flags set by the first
        // hold back the rest.
        h.Step(3);
        Assert.Equal([(3L, "tarsika_dan_lumo")], seen);
        Assert.True(qr.ResultFound);
        Assert.True(qr.ResultDelivered);

        // Clearing the flags is enough to get another result; StartScanning is not called again.
        qr.ResultFound = false;
        qr.ResultDelivered = false;
        h.Step();
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_handler_that_re_arms_the_scanner_gets_the_next_result_on_the_next_frame()
    {
        using var h = new Harness();
        h.Start(Harness.NewScene());
        var qr = h.Runtime.Qr;
        qr.Camera = new ShownQrCamera { Shown = "other_book" };
        int calls = 0;
        qr.ScanFinished += _ =>
        {
            calls++;
            // The flags must already be set when the event is raised. Set afterwards, they would
            // undo this reset and the count would stop at one instead of reaching three.
            qr.ResultFound = false;
            qr.ResultDelivered = false;
        };
        qr.StartScanning();
        h.Step(3);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Stopping_sets_both_flags_and_reports_nothing()
    {
        using var h = new Harness();
        h.Start(Harness.NewScene());
        var qr = h.Runtime.Qr;
        qr.Camera = new ShownQrCamera { Shown = "x" };
        int calls = 0;
        qr.ScanFinished += _ => calls++;
        qr.StartScanning();
        // No frame runs between start and stop, so the code is never read, yet both flags end up
        // true.
        qr.StopScanning();
        h.Step(2);
        Assert.Equal(0, calls);
        Assert.True(qr.ResultFound && qr.ResultDelivered);
    }

    [Fact]
    public void An_nfc_tap_leaves_a_tech_intent_with_the_tag_on_the_activity()
    {
        using var h = new Harness();
        h.Runtime.Android.TapNfcTag([0x04, 0xA2, 0x3B, 0x11]);
        var intent = h.Runtime.Android.CurrentActivity!.GetIntent();
        Assert.Equal(AndroidIntent.ActionTechDiscovered, intent.GetAction());
        // The tag's id must come back byte for byte: 04 A2 3B 11 is BKI7EQ== in Base64.
        Assert.Equal("BKI7EQ==", Convert.ToBase64String(intent.GetParcelableExtra(AndroidIntent.ExtraTag)!.GetId()));
        Assert.Null(intent.GetParcelableExtra("other"));
    }

    [Fact]
    public void A_detached_bridge_has_no_activity_and_ignores_taps()
    {
        using var h = new Harness();
        h.Runtime.Android.Detach();
        h.Runtime.Android.TapNfcTag([1, 2, 3, 4]);
        Assert.Null(h.Runtime.Android.CurrentActivity);
    }

    [Fact]
    public void The_camera_a_scene_started_stops_when_the_scene_goes_and_one_it_stopped_is_left_to_later_scenes()
    {
        using var h = new Harness();
        var qr = h.Runtime.Qr;
        var camera = new ShownQrCamera();
        qr.Camera = camera;
        var title = Harness.NewScene("Title");
        var controller = title.CreateObject("Qr").AddComponent<QrScannerController>();
        h.Start(title);
        controller.StartScanning();
        h.Step();
        Assert.True(qr.IsScanning);

        // Starting another scene takes the controller's scene away, which ends the scanning
        // without a call to StopScanning.
        h.Start(Harness.NewScene("Reading"));
        Assert.False(qr.IsScanning);

        // Started by the host (not a scene's controller), scanning goes on across scenes.
        qr.StartScanning();
        h.Start(Harness.NewScene("Other"));
        Assert.True(qr.IsScanning);
    }
}
