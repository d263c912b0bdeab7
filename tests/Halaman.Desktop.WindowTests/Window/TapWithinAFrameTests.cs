/*
 * Sends real pointer events to the X server and checks that a tap on the title screen starts
 * scanning. The test steps the menu until it accepts taps, moves the pointer to the middle of the
 * phone screen and runs one frame as a baseline. It then sends press and release together and runs
 * a single further frame, in which Frame polls raylib, feeds the mouse state to the runtime and
 * steps it.
 */
using System.Runtime.InteropServices;
using Halaman.Book.Flow;
using Halaman.Desktop.Hosting;
using Halaman.Desktop.Window;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.Platform;
using Halaman.Engine.SceneFiles;
using Raylib_cs;

namespace Halaman.Desktop.WindowTests.Window;

/// <summary>A click whose press and release reach the window between two of its frames, as a touchpad tap does, made with the X server's test extension.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class TapWithinAFrameTests(WindowFixture window)
{
    /// <summary>
    /// A name of 0 is a null pointer, which makes Xlib use the DISPLAY environment variable.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [WindowFact]
    public void A_press_and_release_in_one_frame_on_the_title_starts_scanning()
    {
        window.EnsureOpen();
        using var clicks = X11Clicks.Open();
        Assert.NotNull(clicks);
        using var h = new Harness(1f / 60f);
        h.Runtime.Qr.Camera = new ShownQrCamera();
        SceneCatalog.Install(h.Runtime, AssetCache.Locate(), AppComponents.Types);
        Assert.True(h.Runtime.LoadSceneNow("MainMenu"));
        var title = h.Scene.FindFirst<MainMenu>()!;
        while (!title.allowToTap)
            h.Step();
        var layout = new WindowLayout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var pointer = new PhonePointer();
        void Frame()
        {
            Raylib.PollInputEvents();
            pointer.Feed(h.Runtime, layout, MouseState.Read(clicks));
            h.Step();
        }

        nint x = XOpenDisplay(0);
        Assert.NotEqual(0, x);
        try
        {
            var at = Raylib.GetWindowPosition() + layout.Screen.Center;
            // Screen -1 means the one the pointer is on; the last 0 asks for no delay.
            XTestFakeMotionEvent(x, -1, (int)at.X, (int)at.Y, 0);
            XSync(x, 0);
            Frame();
            Assert.False(h.Runtime.Qr.IsScanning);
            // Both edges before the window's next look at its input.
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            // XSync flushes the requests and waits until the server has processed them, so both
            // events precede the next poll.
            XSync(x, 0);
            Frame();
        }
        finally
        {
            XCloseDisplay(x);
        }
        Assert.True(title.isTapped);
        Assert.True(h.Runtime.Qr.IsScanning);
    }
}
