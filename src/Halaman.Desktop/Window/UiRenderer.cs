using System.Numerics;
using Halaman.Engine;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Halaman.Engine.UI.Text;
using Raylib_cs;
using Image = Halaman.Engine.UI.Controls.Image;

namespace Halaman.Desktop.Window;

/// <summary>
/// Draws the live scene's UI tree onto the phone's screen in the window: parents before
/// children, in component order; images (texture or plain colour, tint, aspect), buttons with
/// normal, hover, pressed and disabled looks, input fields with a caret, labels. The order,
/// opacity and clipping are <see cref="UiDrawWalk"/>'s, the same a headless run checks; everything
/// is clipped to the screen.
/// </summary>
internal sealed class UiRenderer : IDisposable, IUiDrawTarget, IUiPrepareTarget
{
    private readonly TextureCache textures = new();
    private readonly TextPainter text;
    private readonly ParticleDrawer particles = new();
    private readonly List<IUiDrawer> extraDrawers = new();
    private Canvas canvas = new();
    private WindowLayout layout = new(1, 1);
    private readonly Func<Vector2, Vector2> toWindow;
    private SceneObject? hovered;
    private bool pointerHeld;
    private double time;
    private float pixelsPerUnit;
    private Runtime? runtime;
    private Scene? drawnScene;
    private Scene? preparedScene;

    public UiRenderer(FontLibrary fonts)
    {
        text = new TextPainter(fonts);
        extraDrawers.Add(particles);
        toWindow = canvasPoint => layout.ToWindow(canvas.ToPixels(canvasPoint));
    }

    public TextPainter Text => text;

    /// <summary>Adds a drawer for components the renderer does not know itself (particles).</summary>
    public void AddDrawer(IUiDrawer drawer) => extraDrawers.Add(drawer);

    /// <summary>Draws the scene. <paramref name="pointer"/> is the mouse in phone pixels, null when off the screen.</summary>
    public void Draw(Runtime runtime, WindowLayout windowLayout, Vector2? pointer, bool held)
    {
        layout = windowLayout;
        canvas = runtime.Canvas;
        time = runtime.Time.SinceStart;
        var scene = runtime.CurrentScene;
        var screen = layout.Screen;
        Raylib.DrawRectangleRec(screen.ToRectangle(), Color.Black);
        if (scene == null)
            return;
        hovered = pointer is { } p ? runtime.Ui.HitTest(scene, p) : null;
        pointerHeld = held;
        this.runtime = runtime;
        Rlgl.DisableBackfaceCulling();
        // Window pixels per UI unit of the canvas, for the smallest size text is drawn at.
        pixelsPerUnit = Vector2.Distance(toWindow(Vector2.UnitX), toWindow(Vector2.Zero));
        // A scene's first frame draws what shows at once; the rest is prepared in the frame
        // after, so pictures that only show later do not hold the first frame back.
        if (!ReferenceEquals(scene, drawnScene))
            drawnScene = scene;
        else if (!ReferenceEquals(scene, preparedScene))
        {
            UiDrawWalk.Prepare(scene, canvas, this);
            preparedScene = scene;
        }
        UiDrawWalk.Walk(scene, canvas, this);
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        this.runtime = null;
    }

    // As a scene starts (in its second frame), its pictures go up to the GPU and its texts are
    // laid out, hidden and see-through ones too: a picture or text that appears seconds in (the
    // splash's second picture, the title's prompt) would otherwise cost its upload or layout then.
    void IUiPrepareTarget.Prepare(SceneObject obj, in UiPlacement placement)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Texture: { } asset }:
                    textures.Get(asset);
                    break;
                case Label label:
                    text.Prepare(label, placement, pixelsPerUnit);
                    break;
            }
        }
    }

    // A clipping rectangle's subtree draws only inside the box the walk gives, on the screen too:
    // the canvas maps to the window upright, so the box stays a box.
    void IUiDrawTarget.Clip(in UiBox clip)
    {
        Vector2 a = toWindow(clip.Min), b = toWindow(clip.Max);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var screen = layout.Screen.ToRectangle();
        float x0 = MathF.Max(min.X, screen.X), y0 = MathF.Max(min.Y, screen.Y);
        float x1 = MathF.Min(max.X, screen.X + screen.Width), y1 = MathF.Min(max.Y, screen.Y + screen.Height);
        Raylib.BeginScissorMode((int)MathF.Floor(x0), (int)MathF.Floor(y0),
            Math.Max(0, (int)MathF.Ceiling(x1) - (int)MathF.Floor(x0)), Math.Max(0, (int)MathF.Ceiling(y1) - (int)MathF.Floor(y0)));
    }

    void IUiDrawTarget.Draw(SceneObject o, in UiPlacement placement, bool interactable) => DrawObject(o, placement, interactable, runtime!);

    private void DrawObject(SceneObject o, in UiPlacement p, bool interactable, Runtime runtime)
    {
        var button = o.GetComponent<Button>();
        float look = 1f, alpha = p.Alpha;
        if (button != null && button.Enabled)
        {
            if (!button.Interactable || !interactable)
            {
                look = 0.7f;
                alpha *= 0.55f;
            }
            else if (hovered == o)
            {
                look = pointerHeld ? 0.78f : 1.12f;
            }
        }
        bool faced = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
                continue;
            switch (c)
            {
                case Image image:
                    DrawImage(image, p, alpha, look);
                    faced = true;
                    break;
                case Button b when !faced && o.GetComponent<Image>() == null:
                    Fill(p, p.LocalMin, p.LocalMax, Palette.Scale(Palette.From(b.Color, alpha), look));
                    faced = true;
                    break;
                case InputField field:
                    DrawField(field, p, alpha, runtime);
                    break;
                case Label label:
                    text.DrawLabel(label, p, toWindow, alpha, pixelsPerUnit);
                    break;
                default:
                    foreach (var d in extraDrawers)
                        d.Draw(c, p, toWindow, alpha);
                    break;
            }
        }
    }

    private void DrawImage(Image image, in UiPlacement p, float alpha, float look)
    {
        var color = Palette.Scale(Palette.From(image.Color, alpha), look);
        if (color.A == 0)
            return;
        Vector2 min = p.LocalMin, max = p.LocalMax;
        if (image.Texture is not { } asset)
        {
            Fill(p, min, max, color);
            return;
        }
        if (image.PreserveAspect && asset.Width > 0 && asset.Height > 0)
        {
            var size = max - min;
            float pictureAspect = (float)asset.Width / asset.Height;
            var fitted = size.X / size.Y > pictureAspect ? new Vector2(size.Y * pictureAspect, size.Y) : new Vector2(size.X, size.X / pictureAspect);
            var centre = (min + max) / 2;
            min = centre - fitted / 2;
            max = centre + fitted / 2;
        }
        var texture = textures.Get(asset);
        var m = p.ToCanvas;
        Quads.Draw(texture.Id,
            toWindow(Vector2.Transform(new Vector2(min.X, max.Y), m)), toWindow(Vector2.Transform(min, m)),
            toWindow(Vector2.Transform(new Vector2(max.X, min.Y), m)), toWindow(Vector2.Transform(max, m)),
            Vector2.Zero, Vector2.One, color);
    }

    private void Fill(in UiPlacement p, Vector2 min, Vector2 max, Color color)
    {
        var m = p.ToCanvas;
        Quads.Fill(toWindow(Vector2.Transform(new Vector2(min.X, max.Y), m)), toWindow(Vector2.Transform(min, m)),
            toWindow(Vector2.Transform(new Vector2(max.X, min.Y), m)), toWindow(Vector2.Transform(max, m)), color);
    }

    private void DrawField(InputField field, in UiPlacement p, float alpha, Runtime runtime)
    {
        Vector2 min = p.LocalMin, max = p.LocalMax;
        if (field.SceneObject.GetComponent<Image>() == null)
        {
            var border = field.IsEditing ? new Color(255, 176, 59, 255) : new Color(160, 166, 178, 255);
            Fill(p, min, max, Palette.Fade(border, alpha));
            float b = Math.Max(3f, field.FontSize * 0.06f);
            Fill(p, min + new Vector2(b), max - new Vector2(b), Palette.Fade(Color.White, alpha * (field.Interactable ? 1f : 0.6f)));
        }
        float inset = field.FontSize * 0.35f;
        var box = new Vector2(Math.Max(1f, p.Size.X - 2 * inset), p.Size.Y);
        var layoutText = field.Layout(box, text.Measure);
        var inner = p with { Size = box, Pivot = Vector2.Zero, ToCanvas = Matrix3x2.CreateTranslation(min.X + inset, min.Y) * p.ToCanvas };
        text.DrawKept(field, layoutText, inner, toWindow, alpha);
        if (field.IsEditing && (long)(time * 2) % 2 == 0)
        {
            float x = min.X + inset + text.Width(field.Text[..Math.Min(field.Caret, field.Text.Length)], field.FontSize);
            float half = field.FontSize * 0.6f, mid = (min.Y + max.Y) / 2, w = Math.Max(2f, field.FontSize * 0.05f);
            Fill(p, new Vector2(x, mid - half), new Vector2(x + w, mid + half), Palette.Fade(Palette.From(field.Color), alpha));
        }
    }

    public void Dispose()
    {
        textures.Dispose();
        particles.Dispose();
    }
}

/// <summary>Draws one kind of component the renderer does not know itself.</summary>
internal interface IUiDrawer
{
    void Draw(Component component, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha);
}
