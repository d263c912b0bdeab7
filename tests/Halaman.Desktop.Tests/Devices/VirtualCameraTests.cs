/*
 * Exercises the virtual camera from the drawing of a QR card to the scan event. Some tests render
 * a card and decode the frame directly; others plug a lockstep camera into a Harness runtime,
 * where each Step advances one frame and results arrive through ScanFinished. The camera's source
 * can be a card, a webcam, a still picture or the empty table, and setting a new one replaces the
 * last.
 */
using Halaman.Desktop.Devices;
using Halaman.Engine.Hosting;

namespace Halaman.Desktop.Tests.Devices;

public class VirtualCameraTests
{
    /// <summary>
    /// The text must come back unchanged, including capitals and the trailing space of the second
    /// case.
    /// </summary>
    [Theory]
    [InlineData("tarsika_dan_lumo")]
    [InlineData("Tarsika_Dan_Lumo ")]
    [InlineData("https://example.org/buku?id=42&halaman=3")]
    [InlineData("buku cerita: Kancil & Buaya, halaman 1-2, bacaan untuk anak TK dan SD kelas satu")]
    public void A_card_drawn_into_a_camera_frame_decodes_back_to_its_text(string text)
    {
        var frame = QrCards.Render(text);
        Assert.Equal((VirtualCamera.FrameWidth, VirtualCamera.FrameHeight), (frame.Width, frame.Height));
        Assert.Equal(text, VirtualCamera.Decode(frame));
    }

    [Fact]
    public void An_empty_table_decodes_to_nothing()
    {
        var blank = new CameraFrame(64, 48, Enumerable.Repeat((byte)120, 64 * 48).ToArray(), null);
        Assert.Null(VirtualCamera.Decode(blank));
    }

    [Fact]
    public void In_lockstep_a_shown_card_is_reported_on_the_next_frame_of_scanning_and_never_after_it_is_taken_away()
    {
        using var h = new Harness(0.1f);
        h.Start(Harness.NewScene());
        using var camera = new VirtualCamera(lockstep: true);
        var qr = h.Runtime.Qr;
        qr.Camera = camera;
        var seen = new List<(long Frame, string Text)>();
        qr.ScanFinished += text =>
        {
            seen.Add((h.Runtime.Time.Frame, text));
            // Clearing both flags lets the same scan go on to report another card, since
            // StartScanning is called only once in this test.
            qr.ResultFound = qr.ResultDelivered = false;
        };

        camera.Show("tarsika_dan_lumo");
        h.Step();
        Assert.Empty(seen); // not scanning

        qr.StartScanning();
        h.Step();
        // Step 1 ran before scanning began, so the report comes on frame 2. Three steps without a
        // card make frames 3 to 5, which puts the second card on frame 6.
        Assert.Equal([(2L, "tarsika_dan_lumo")], seen);

        camera.Show(null);
        h.Step(3);
        Assert.Single(seen);

        camera.Show("other");
        h.Step();
        Assert.Equal((6L, "other"), seen[^1]);
    }

    private sealed class FakeWebcam : IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so that a second disposal would show.
        /// </summary>
        public int Disposed;

        public void Dispose() => Disposed++;
    }

    [Fact]
    public void A_webcam_s_frames_are_read_as_they_come_and_the_webcam_is_let_go_when_a_picture_replaces_it()
    {
        using var h = new Harness(0.1f);
        h.Start(Harness.NewScene());
        using var camera = new VirtualCamera(lockstep: true);
        var qr = h.Runtime.Qr;
        qr.Camera = camera;
        var seen = new List<string>();
        qr.ScanFinished += text =>
        {
            seen.Add(text);
            qr.ResultFound = qr.ResultDelivered = false;
        };
        var webcam = new FakeWebcam();
        camera.AttachWebcam(webcam, "test");
        qr.StartScanning();

        camera.OnLiveFrame(QrCards.Render("kartu_satu") with { Live = true });
        h.Step();
        // An all-black frame between the two cards must add nothing to the list.
        camera.OnLiveFrame(new CameraFrame(64, 48, new byte[64 * 48], null, Live: true));
        h.Step();
        camera.OnLiveFrame(QrCards.Render("kartu_dua") with { Live = true });
        h.Step();
        Assert.Equal(["kartu_satu", "kartu_dua"], seen);
        Assert.Equal("webcam test", camera.Source);

        // Attaching handed the webcam to the camera, which must dispose it once here, before the
        // camera itself is disposed.
        camera.ShowPicture(new CameraFrame(64, 48, new byte[64 * 48], null), "blank.png");
        camera.OnLiveFrame(QrCards.Render("kartu_tiga") with { Live = true }); // a frame in flight as it was let go
        h.Step();
        // The late live frame holds a readable card, so a count still at 2 shows that it was
        // dropped.
        Assert.Equal(2, seen.Count);
        Assert.Equal((1, "picture blank.png", true), (webcam.Disposed, camera.Source, camera.ShowsPicture));

        camera.ShowTable();
        h.Step();
        Assert.Equal(("table", false, null), (camera.Source, camera.ShowsPicture, camera.Frame));
    }

    [Fact]
    public void A_card_can_be_written_as_a_png()
    {
        byte[] png = QrCards.Png("tarsika_dan_lumo");
        // These are the first four bytes of the PNG signature; the image content is not checked
        // here.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }
}
