/*
 * Keeps recent timed z readings in a fixed ring and draws them as a scrolling trace over dashed
 * lines at the book's levels. Add stores readings, and Draw takes the caller's current time, which
 * must be on the same clock as the times given to Add. Each Draw first fits the vertical scale,
 * then draws the levels, then the trace from oldest to newest, so the trace lies on top.
 */
using System.Globalization;
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Engine.Sensors;
using Halaman.Engine.UI;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>A live plot of the magnetometer's z over the last seconds, with the level each spread of the book gives.</summary>
internal sealed class ZPlot
{
    public const double WindowSeconds = 10;

    /// <summary>Beside a weakly calibrated spread's label.</summary>
    public const string WeakTag = "weak: calibrate again";
    /// <summary>
    /// Above 102.4 readings a second, 1024 slots hold less than the 10 s window and the trace
    /// starts late.
    /// </summary>
    private readonly (double Time, float Z)[] ring = new (double, float)[1024];
    private int count;
    private int head;

    public void Add(double time, float z)
    {
        ring[head] = (time, z);
        head = (head + 1) % ring.Length;
        count = Math.Min(count + 1, ring.Length);
    }

    /// <summary>
    /// Adding the length keeps the index from going negative: with head at 0 the newest reading is
    /// in slot 1023. It is returned however old it is.
    /// </summary>
    public float? Latest => count == 0 ? null : ring[(head - 1 + ring.Length) % ring.Length].Z;

    /// <param name="weak">One flag per spread: weakly calibrated spreads are drawn in the warning colour and marked.</param>
    public void Draw(PanelUi ui, Box box, VirtualBook? book, double now, bool[]? weak = null)
    {
        Raylib.DrawRectangleRounded(box.ToRectangle(), 0.04f, 4, new Color(28, 31, 38, 255));
        var inner = new Box(box.X + 10, box.Y + 30, box.Width - 20, box.Height - 40);
        ui.Text("Magnetometer z (µT), last 10 s", box.X + 10, box.Y + 7, 16, Palette.TextDim);
        if (Latest is { } latest)
        {
            ui.BoldNumberLeftOf(box.Right - 10, latest, "0.0", box.Y + 6, 18, Palette.Plot);
        }

        float lo = float.MaxValue, hi = float.MinValue;
        if (book != null)
        {
            for (int i = 0; i < book.SpreadCount; i++)
            {
                lo = Math.Min(lo, book.LevelZ(i));
                hi = Math.Max(hi, book.LevelZ(i));
            }
            lo = Math.Min(lo, book.Profile.LiftedMicrotesla.Z);
            hi = Math.Max(hi, book.Profile.LiftedMicrotesla.Z);
        }
        // Slot order does not matter for a minimum and maximum, and the first count slots are the
        // filled ones, whether or not the ring has wrapped.
        for (int i = 0; i < count; i++)
        {
            var (t, z) = ring[i];
            if (now - t <= WindowSeconds)
            {
                lo = Math.Min(lo, z);
                hi = Math.Max(hi, z);
            }
        }
        // Still inverted only when there was neither a book nor a recent reading; the padding then
        // gives -5 to 5.
        if (lo > hi)
        {
            lo = -1;
            hi = 1;
        }
        // The floor of 4 keeps the range at least 8 wide, so Y never divides by zero when all
        // values are equal. Levels from 20 to 120 get a pad of 8.
        float pad = Math.Max(4f, (hi - lo) * 0.08f);
        lo -= pad;
        hi += pad;
        float Y(float z) => inner.Bottom - (z - lo) / (hi - lo) * inner.Height;
        float X(double t) => inner.X + (float)((t - (now - WindowSeconds)) / WindowSeconds) * inner.Width;

        if (book != null)
        {
            for (int i = 0; i < book.SpreadCount; i++)
            {
                float y = Y(book.LevelZ(i));
                bool open = i == book.OpenSpread && !book.IsLifted;
                // Spreads beyond the end of a shorter array count as not weak.
                bool isWeak = weak != null && i < weak.Length && weak[i];
                var color = isWeak ? Palette.Warning : open ? Palette.Accent : Palette.PanelLine;
                for (float x = inner.X; x < inner.Right; x += 10)
                    Raylib.DrawLineEx(new Vector2(x, y), new Vector2(Math.Min(x + 5, inner.Right), y), open || isWeak ? 2f : 1f, color);
                // On a flat plot the labels would pile up: then only the open spread and the weak ones are named.
                if (open || isWeak || inner.Height / book.SpreadCount >= 16)
                {
                    var label = book.Profile.Spreads[i].Label;
                    ui.Text(label, inner.X + 2, y - 16, 14, isWeak ? Palette.Warning : open ? Palette.Accent : Palette.TextDim);
                    if (isWeak)
                        ui.Text(WeakTag, inner.X + 8 + ui.Measure(label, 14), y - 16, 14, Palette.Warning);
                }
            }
        }

        Vector2? previous = null;
        for (int n = 0; n < count; n++)
        {
            // Starts at the oldest reading: slot 0 until the ring is full, then head, the next
            // slot to be overwritten.
            int i = (head - count + n + ring.Length) % ring.Length;
            var (t, z) = ring[i];
            if (now - t > WindowSeconds)
            {
                previous = null;
                continue;
            }
            var p = new Vector2(X(t), Y(z));
            if (previous is { } q)
                Raylib.DrawLineEx(q, p, 2f, Palette.Plot);
            previous = p;
        }
    }
}
