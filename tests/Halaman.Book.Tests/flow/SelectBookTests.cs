/*
 * Checks how the card selection of the title treats texts decoded by the QR scanner. The camera
 * shows whatever a test puts in Shown, and a step of the runtime decodes it and passes the result
 * on. The selection acts on a result only after its StartScan and while its object is active; the
 * book code then stops the scanner, hides the animation and loads the book scene.
 */
using Halaman.Book.Flow;
using Halaman.Engine.Hosting;
using Halaman.Engine.Platform;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Flow;

public sealed class SelectBookTests : IDisposable
{
    private readonly Harness h = new(0.1f);
    private readonly ShownQrCamera camera = new();
    private readonly SelectBook select;
    private readonly SceneObject scanning;

    public SelectBookTests()
    {
        h.Runtime.Qr.Camera = camera;
        h.Runtime.Scenes.Register(SelectBook.BookScene, () => new Scene(SelectBook.BookScene));
        var scene = Harness.NewScene("MainMenu");
        var obj = scene.CreateObject("Selection");
        // Created hidden, so an active object later proves that StartScan showed it.
        scanning = scene.CreateObject("Scanning", active: false);
        select = obj.AddComponent<SelectBook>();
        select.qrController = obj.AddComponent<QrScannerController>();
        select.scanAnimation = scanning;
        h.Start(scene);
        h.Step();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The comparison is exact: spaces are not trimmed, case counts, and an added mark or missing
    /// underscores make another text.
    /// </summary>
    [Theory]
    [InlineData("tarsika_dan_lumo ")]
    [InlineData(" tarsika_dan_lumo")]
    [InlineData("Tarsika_dan_lumo")]
    [InlineData("TARSIKA_DAN_LUMO")]
    [InlineData("tarsika_dan_lumo!")]
    [InlineData("TarsikaDanLumo")]
    public void A_text_that_is_not_a_book_code_is_ignored_and_scanning_goes_on(string text)
    {
        select.StartScan();
        camera.Shown = text;
        h.Step(3);
        Assert.Equal("MainMenu", h.Scene.Name);
        Assert.True(select.allowedToScan);
        Assert.True(scanning.ActiveSelf);
        // Shows that the text was decoded, so it was the selection that turned it down.
        Assert.Equal(text, h.Runtime.Qr.LastResult);

        // Re-armed: the next card is read.
        camera.Shown = SelectBook.BookCode;
        h.Step();
        Assert.Equal(SelectBook.BookScene, h.Scene.Name);
    }

    [Fact]
    public void A_result_before_StartScan_is_ignored_and_the_scanner_stays_paused_until_StartScan()
    {
        camera.Shown = SelectBook.BookCode;
        h.Runtime.Qr.StartScanning();          // someone else's scan, not the title's
        h.Step(3);
        Assert.Equal("MainMenu", h.Scene.Name);
        // The result was delivered once and the scanner now waits. The card is still held up, so
        // the load further down needs StartScan to arm the scanner again.
        Assert.True(h.Runtime.Qr.ResultFound && h.Runtime.Qr.ResultDelivered);

        select.StartScan();
        Assert.True(scanning.ActiveSelf);
        h.Step();
        Assert.Equal(SelectBook.BookScene, h.Scene.Name);
    }

    [Fact]
    public void The_book_code_stops_the_scanner_and_hides_the_animation_before_the_book_loads()
    {
        select.StartScan();
        // Stays null if the event is never raised, and the later Assert.False fails on null as
        // well.
        bool? stillScanningWhenRequested = null;
        // Added after the scene has started, so it runs behind the handlers already subscribed and
        // sees the scanner as they left it.
        h.Runtime.Qr.ScanFinished += _ => stillScanningWhenRequested = h.Runtime.Qr.IsScanning;
        camera.Shown = SelectBook.BookCode;
        // Checked inside the load, since a check after the step could not tell which came first.
        h.Runtime.SceneLoaded += _ =>
        {
            Assert.False(select.allowedToScan);
            Assert.False(scanning.ActiveSelf);
        };
        h.Step();
        Assert.False(stillScanningWhenRequested);
        Assert.False(h.Runtime.Qr.IsScanning);
        Assert.Equal(SelectBook.BookScene, h.Scene.Name);
    }

    [Fact]
    public void A_hidden_selection_hears_no_results_and_listens_again_once_shown()
    {
        select.StartScan();
        select.SceneObject.SetActive(false);
        camera.Shown = SelectBook.BookCode;
        h.Step(2);
        Assert.Equal("MainMenu", h.Scene.Name);

        // Going through show and hide more than once must still leave the selection listening.
        select.SceneObject.SetActive(true);
        select.SceneObject.SetActive(false);
        select.SceneObject.SetActive(true);
        select.StartScan();
        h.Step();
        Assert.Equal(SelectBook.BookScene, h.Scene.Name);
    }
}
