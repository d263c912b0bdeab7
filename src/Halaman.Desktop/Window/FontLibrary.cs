using System.Diagnostics;
using Halaman.Engine.Diagnostics;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The UI font: a child-friendly face when the machine has one (Andika, then Noto Sans,
/// then DejaVu Sans), found in the usual folders or through fontconfig; raylib's own font
/// only as a last resort, with one log line. The atlas holds Latin letters with their
/// accents and common punctuation, rendered large and mipmapped so it stays crisp small.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const int AtlasSize = 72;

    private static readonly (string Family, string[] Paths)[] Faces =
    [
        ("Andika", ["/usr/share/fonts/truetype/andika/Andika-Regular.ttf", "/usr/share/fonts/truetype/andika/Andika-R.ttf"]),
        ("Noto Sans", ["/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Regular.ttf"]),
        ("DejaVu Sans", ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"]),
    ];

    private readonly Dictionary<int, int> glyphIndex = new();
    private readonly bool owned;

    private FontLibrary(Font regular, Font bold, string name, bool owned)
    {
        Regular = regular;
        Bold = bold;
        Name = name;
        this.owned = owned;
    }

    public Font Regular { get; }

    /// <summary>The bold face, or the regular one when the family has no bold file.</summary>
    public Font Bold { get; }

    /// <summary>Which face was found, for the log and the overlay.</summary>
    public string Name { get; }

    public bool HasRealBold => Bold.Texture.Id != Regular.Texture.Id;

    /// <summary>The codepoints in the atlas: printable ASCII, Latin-1, Latin Extended-A and typographic punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c < 0x7F; c++)
            list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2039, 0x203A, 0x00B7]);
        return list.ToArray();
    }

    /// <summary>Finds the first face on this machine; the path, or null for none.</summary>
    public static (string Family, string Path)? FindFace()
    {
        foreach (var (family, paths) in Faces)
        {
            foreach (var p in paths)
            {
                if (File.Exists(p))
                    return (family, p);
            }
        }
        foreach (var (family, _) in Faces)
        {
            if (FontConfig(family) is { } path)
                return (family, path);
        }
        return null;
    }

    private static string? FontConfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{family}|%{file}", family + ":style=Regular"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(2000);
            var parts = output.Split('|');
            // fc-match always answers with something; only take it when it is the family asked for.
            if (parts.Length == 2 && parts[0].Split(',').Any(f => f.Trim() == family) && File.Exists(parts[1]))
                return parts[1];
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: the built-in font follows.
        }
        return null;
    }

    /// <summary>
    /// Finds the face and renders its glyphs into atlas images on a worker thread, which needs
    /// no window; <see cref="Load(DebugLog, Task{PreparedFonts}?)"/> then only uploads them.
    /// Start it before the window opens and the two overlap.
    /// </summary>
    public static Task<PreparedFonts> Prepare() => Task.Run(() =>
    {
        var codepoints = Codepoints();
        if (FindFace() is not { } face)
            return new PreparedFonts(null, null, null);
        var regular = PreparedFace.Render(face.Path, codepoints);
        if (regular == null)
            return new PreparedFonts(null, null, null);
        string boldPath = BoldPath(face.Path);
        var bold = File.Exists(boldPath) ? PreparedFace.Render(boldPath, codepoints) : null;
        return new PreparedFonts(face.Family, regular, bold);
    });

    /// <summary>Loads the face (needs a window). Logs one line when only raylib's own font is left.</summary>
    public static FontLibrary Load(DebugLog log, Task<PreparedFonts>? prepared = null)
    {
        var fonts = (prepared ?? Prepare()).GetAwaiter().GetResult();
        if (fonts.Regular != null)
        {
            var regular = fonts.Regular.Upload();
            var bold = fonts.Bold?.Upload() ?? regular;
            return new FontLibrary(regular, bold, fonts.Family!, owned: true);
        }
        log.Warning("No Andika, Noto Sans or DejaVu Sans font found; using raylib's built-in font (install fonts-sil-andika for the intended look).");
        var fallback = Raylib.GetFontDefault();
        return new FontLibrary(fallback, fallback, "raylib default", owned: false);
    }

    private static string BoldPath(string regular) =>
        regular.Replace("-Regular.ttf", "-Bold.ttf", StringComparison.Ordinal)
            .Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf", StringComparison.Ordinal);

    /// <summary>The atlas index of a codepoint ('?' for one the atlas lacks).</summary>
    public int GlyphIndex(Font font, int codepoint)
    {
        int key = codepoint * 2 + (font.Texture.Id == Regular.Texture.Id ? 0 : 1);
        if (!glyphIndex.TryGetValue(key, out int index))
        {
            index = Raylib.GetGlyphIndex(font, codepoint);
            if (index == 0 && codepoint != font.Glyphs[0].Value)
                index = Raylib.GetGlyphIndex(font, '?');
            glyphIndex[key] = index;
        }
        return index;
    }

    /// <summary>How far the pen moves for a glyph at a size in pixels.</summary>
    public float Advance(Font font, int index, float size)
    {
        var g = font.Glyphs[index];
        float advance = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
        return advance * size / font.BaseSize;
    }

    /// <summary>Width of a text at a size, as the label layout measures it.</summary>
    public float Measure(string text, float size, bool bold)
    {
        var font = bold ? Bold : Regular;
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
            width += Advance(font, GlyphIndex(font, rune.Value), size);
        if (bold && !HasRealBold)
            width += size * 0.04f * text.Length;
        return width;
    }

    public void Dispose()
    {
        if (!owned)
            return;
        if (Bold.Texture.Id != Regular.Texture.Id)
            Raylib.UnloadFont(Bold);
        Raylib.UnloadFont(Regular);
    }
}

/// <summary>The faces found and rendered off the frame thread, ready to upload.</summary>
internal sealed record PreparedFonts(string? Family, PreparedFace? Regular, PreparedFace? Bold);

/// <summary>One face rendered into glyph data and an atlas image on the CPU, as raylib's own font loader does.</summary>
internal sealed unsafe class PreparedFace
{
    private const int Padding = 4;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private int count;

    // A font file of the system's: a few MB at most (the largest CJK faces are about 20).
    private const long MaxFontBytes = 64L << 20;

    public static PreparedFace? Render(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = Halaman.Engine.Files.InputFile.ReadAllBytes(path, MaxFontBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var face = new PreparedFace { count = codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            face.glyphs = Raylib.LoadFontData(bytes, data.Length, FontLibrary.AtlasSize, cps, codepoints.Length, FontType.Default);
        if (face.glyphs == null)
            return null;
        Rectangle* rects = null;
        face.atlas = Raylib.GenImageFontAtlas(face.glyphs, &rects, face.count, FontLibrary.AtlasSize, Padding, 0);
        face.recs = rects;
        // Each glyph keeps its piece of the atlas, as the library's loader leaves it.
        for (int i = 0; i < face.count; i++)
        {
            Raylib.UnloadImage(face.glyphs[i].Image);
            face.glyphs[i].Image = Raylib.ImageFromImage(face.atlas, face.recs[i]);
        }
        // The smaller levels are made here, on the worker, rather than by the GPU once the
        // window is open: with a software renderer that alone held the first frame back.
        Raylib.ImageMipmaps(ref face.atlas);
        return face;
    }

    /// <summary>Makes the atlas a texture (on the window's thread) and hands the glyph data over to the font.</summary>
    public Font Upload()
    {
        // The atlas carries its mipmaps: the upload is all that is left for the window's thread.
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = FontLibrary.AtlasSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
