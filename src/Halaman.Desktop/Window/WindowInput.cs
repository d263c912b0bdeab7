using System.Numerics;
using Halaman.Engine;
using Halaman.Engine.Input;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The mouse as one frame saw it, in window pixels. <paramref name="Tapped"/>: the button went
/// down and up again since the last frame, so its state shows neither edge.
/// </summary>
public readonly record struct MouseState(Vector2 Position, bool Pressed, bool Released, bool Held, bool Tapped = false)
{
    public static MouseState Read() => Read(null);

    /// <summary>The mouse now; with <paramref name="clicks"/>, a click that came and went between two frames is kept as a tap.</summary>
    internal static MouseState Read(X11Clicks? clicks)
    {
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var (presses, releases) = clicks?.Drain() ?? (0, 0);
        bool tapped = !pressed && !released && !held && presses > 0 && releases > 0;
        return new(Raylib.GetMousePosition(), pressed, released, held, tapped);
    }
}

/// <summary>
/// Turns the mouse into the phone's touch pointer. A press that starts on the phone's screen
/// is a finger down (one touch) at the phone pixel under it, through the letterbox; the
/// finger lifts where the button is let go, even off the screen, so a drag never sticks.
/// Presses elsewhere belong to the device panel.
/// </summary>
public sealed class PhonePointer
{
    private bool fingerDown;

    /// <summary>The mouse in phone pixels while it is over the screen or a finger is down; else null.</summary>
    public Vector2? Over { get; private set; }

    public bool FingerDown => fingerDown;

    public void Feed(Runtime runtime, WindowLayout layout, MouseState mouse)
    {
        var phone = layout.ToPhone(mouse.Position);
        bool onScreen = layout.OnScreen(mouse.Position);
        Over = onScreen || fingerDown ? phone : null;
        if ((mouse.Pressed || mouse.Tapped) && onScreen && !fingerDown)
        {
            fingerDown = true;
            runtime.Input.PointerDown(phone);
            runtime.Input.SetTouchCount(1);
            if (mouse.Tapped)
            {
                // Both edges in the one frame: a button sees its click, the title its touch.
                fingerDown = false;
                runtime.Input.PointerUp(phone);
                runtime.Input.SetTouchCount(0);
            }
        }
        else if (fingerDown && (mouse.Released || !mouse.Held))
        {
            fingerDown = false;
            runtime.Input.PointerUp(phone);
            runtime.Input.SetTouchCount(0);
        }
        else if (Over != null)
        {
            runtime.Input.MovePointer(phone);
        }
    }
}

/// <summary>
/// Key presses of this frame. A key tapped faster than a frame goes down and up between two
/// polls, so its state never shows as pressed; raylib's queue of pressed keys still has it.
/// </summary>
internal static class KeyTaps
{
    private static readonly HashSet<KeyboardKey> Pressed = new();

    /// <summary>Drains the queue; call once per frame before reading keys.</summary>
    public static void Poll()
    {
        Pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            Pressed.Add((KeyboardKey)k);
    }

    public static bool WasPressed(KeyboardKey key) => Pressed.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>Released this frame, or tapped so fast that it is already up again.</summary>
    public static bool WasReleased(KeyboardKey key) => Raylib.IsKeyReleased(key) || (Pressed.Contains(key) && !Raylib.IsKeyDown(key));
}

/// <summary>The keys the app reads, from the keyboard; typed characters go to the focused field.</summary>
internal static class PhoneKeys
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Map =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
    ];

    public static void Feed(Runtime runtime)
    {
        var input = runtime.Input;
        foreach (var (rk, key) in Map)
        {
            if (KeyTaps.WasPressed(rk))
            {
                input.KeyDown(key);
            }
            else if (Raylib.IsKeyPressedRepeat(rk) && key is Key.Backspace or Key.Delete or Key.Left or Key.Right)
            {
                // A held editing key repeats as on a phone keyboard: a release and a fresh press.
                input.KeyUp(key);
                input.KeyDown(key);
            }
            if (KeyTaps.WasReleased(rk))
                input.KeyUp(key);
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (runtime.Ui.Focused != null)
                input.Type(char.ConvertFromUtf32(ch));
        }
    }
}
