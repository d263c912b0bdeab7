using System.Numerics;

namespace Halaman.Engine.Input;

/// <summary>Keys the app reads. Escape is the phone's back key.</summary>
public enum Key
{
    Escape,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Home,
    End,
}

/// <summary>
/// Input for one frame. The host (or a test) queues raw events between frames; the
/// runtime folds them in at the start of the frame, so every step of a frame sees the
/// same state. Positions are screen pixels of the phone viewport, y down from the top.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly List<(Key Key, bool Down)> pendingKeys = new();
    private readonly System.Text.StringBuilder pendingText = new();
    private bool pendingPointerDown;
    private bool pendingPointerUp;
    private bool pointerHeldNext;
    private Vector2 pointerNext;
    private int touchesNext;

    /// <summary>Number of fingers on the screen.</summary>
    public int TouchCount { get; private set; }

    /// <summary>The primary pointer (mouse button or first finger) is held this frame.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Pointer position in viewport pixels, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool IsHeld(Key key) => held.Contains(key);

    public bool WasPressed(Key key) => pressed.Contains(key);

    public bool WasReleased(Key key) => released.Contains(key);

    // ---- feeding (host and tests) ----

    public void MovePointer(Vector2 position) => pointerNext = position;

    public void PointerDown(Vector2 position)
    {
        pointerNext = position;
        pointerHeldNext = true;
        pendingPointerDown = true;
    }

    public void PointerUp(Vector2 position)
    {
        pointerNext = position;
        pointerHeldNext = false;
        pendingPointerUp = true;
    }

    /// <summary>Sets the number of touches held from the next frame on.</summary>
    public void SetTouchCount(int count) => touchesNext = Math.Max(0, count);

    public void KeyDown(Key key) => pendingKeys.Add((key, true));

    public void KeyUp(Key key) => pendingKeys.Add((key, false));

    public void Type(string text) => pendingText.Append(text);

    /// <summary>Folds the queued events into this frame's state.</summary>
    internal void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        foreach (var (key, down) in pendingKeys)
        {
            if (down)
            {
                if (held.Add(key))
                    pressed.Add(key);
            }
            else if (held.Remove(key))
            {
                released.Add(key);
            }
        }
        pendingKeys.Clear();
        TypedText = pendingText.Length == 0 ? "" : pendingText.ToString();
        pendingText.Clear();

        PointerPressed = pendingPointerDown;
        PointerReleased = pendingPointerUp;
        pendingPointerDown = pendingPointerUp = false;
        PointerHeld = pointerHeldNext;
        PointerPosition = pointerNext;
        TouchCount = touchesNext;
    }
}
