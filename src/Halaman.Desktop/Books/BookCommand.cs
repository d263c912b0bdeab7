/*
 * Makes, checks and lists picture books and prints their cards, for the command line. Each command
 * of BookCommand takes its arguments and a writer, returns 0 or 1 as its result, and turns bad
 * arguments and file errors into a UsageException. New fills a folder through Placeholder and
 * writes the manifest that Check later loads; Check gathers problems and warnings in two lists and
 * hands the magnet profile to Magnets. List and Card scan the same set of book folders, and Card
 * passes title, cover and code to PrintedCard. The drawing code works on raylib's native images,
 * which the method that made them must unload.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Halaman.Desktop.Detection;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Raylib_cs;

namespace Halaman.Desktop.Books;

/// <summary>halaman book new | check | list | card: making a book, checking it, listing the installed ones and printing a card.</summary>
public static class BookCommand
{
    /// <summary>The most spreads a new book is made with.</summary>
    public const int MaxNewSpreads = 16;

    /// <summary>Minutes of reading the check plays through the book's scene for its detection row.</summary>
    public const double CheckMinutes = 10;

    /// <summary>The gap between two spreads' fields below which reading is not reliable at a phone's usual noise.</summary>
    public const float CloseSpreadsMicrotesla = 12f;

    private static string AssetsOf(string? assetsDir) =>
        AssetRoot.Find(assetsDir) ?? throw new UsageException("The app's assets folder was not found (pass --assets DIR); a book's reading screen comes from it.");

    private static SceneFileLoader Loader(string assets) => new(new AssetCache(assets), AppComponents.Types);

    // ---- new ----

    /// <summary>Writes a working book folder DIR/NAME: manifest, placeholder pictures and narration.</summary>
    public static int New(string name, int spreads, string? dir, TextWriter output)
    {
        // Only raylib's errors are let through, so its notes on each exported picture do not mix
        // with the lines written to output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (!ManifestReader.IdPattern().IsMatch(name))
            throw new UsageException($"A book's name takes letters, digits, '_' and '-' only (up to 64), not '{Halaman.Engine.Diagnostics.UserText.Escape(name)}'.");
        // The upper bound also keeps the picture names made below distinct: they drop the dash
        // from labels that run at most to "29-30".
        if (spreads < 1 || spreads > MaxNewSpreads)
            throw new UsageException($"--spreads takes a number of spreads, the cover included, from 1 to {MaxNewSpreads}, not {spreads}.");
        string folder = Path.GetFullPath(Path.Combine(dir ?? ".", name));
        // An empty folder of that name is accepted; a file, or a folder with anything in it, is
        // refused before the first write, so a new book never overwrites existing work.
        if (File.Exists(folder) || (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any()))
            throw new UsageException($"{folder} exists already; give another name or --dir, or remove it.");
        // The id is the name in lower case with underscores: "Kunang-Kunang" gives kunang_kunang.
        // The title and the folder keep the name as typed.
        string id = name.ToLowerInvariant().Replace('-', '_');
        // The cover comes first and has no page numbers; each later spread i covers pages 2i-1 and
        // 2i. With spreads = 3 the labels are "Sampul", "1-2" and "3-4".
        var labels = new List<string> { "Sampul" };
        for (int i = 1; i < spreads; i++)
            labels.Add($"{2 * i - 1}-{2 * i}");
        // One text per label, in the same order: it is both spoken into the narration and written
        // into the manifest, so voice and caption agree.
        var texts = labels.Select((l, i) => i == 0 ? $"{name}." : $"Halaman {l}: tulis ceritanya di sini.").ToList();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "images"));
            Directory.CreateDirectory(Path.Combine(folder, "audio"));
            var files = new List<string>();
            for (int i = 0; i < labels.Count; i++)
            {
                // The file stem is shared by a spread's picture and narration: "cover", then "p12"
                // for "1-2" and "p910" for "9-10".
                string stem = i == 0 ? "cover" : "p" + labels[i].Replace("-", "", StringComparison.Ordinal);
                files.Add(stem);
                Placeholder.WritePicture(Path.Combine(folder, "images", stem + ".png"), i, labels[i]);
            }
            bool spoken = Placeholder.Speak(texts, files.Select(f => Path.Combine(folder, "audio", f + ".wav")).ToList());
            // The manifest comes after the pictures and narrations it names, so it is not written
            // when one of them fails.
            File.WriteAllText(Path.Combine(folder, ManifestReader.FileName), NewManifest(id, name, labels, texts, files, SchemaReference()));
            output.WriteLine($"Wrote the book {name} in {folder}: {ManifestReader.FileName}, {labels.Count} pictures in images/, {labels.Count} narrations in audio/.");
            if (!spoken)
                output.WriteLine("espeak-ng is not installed: the narrations are silent clips. Record your own into audio/, or install espeak-ng (apt-get install espeak-ng) and make the book again.");
            output.WriteLine($"Read it: halaman --book {folder}   Check it: halaman book check {folder}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A picture that cannot be written arrives here too, because WritePng reports it as an
            // IOException.
            throw new UsageException(Halaman.Engine.Diagnostics.FileProblem.CannotWrite("the book folder", folder, ex));
        }
    }

    // The schema the app ships, by its full path, so an editor finds it for a book kept anywhere.
    private static string? SchemaReference()
    {
        // New has no --assets value to pass on, so the folder is looked for without a hint. When
        // it or the schema is missing the result is null, and the manifest simply goes without its
        // schema line.
        string? assets = AssetRoot.Find(null);
        string? schema = assets == null ? null : Path.Combine(assets, "schemas", ManifestSchema.FileName);
        return schema != null && File.Exists(schema) ? schema : null;
    }

    /// <summary>
    /// Labels, texts and files are parallel lists: index i is the same spread in all three, with 0
    /// as the cover.
    /// </summary>
    private static string NewManifest(string id, string name, List<string> labels, List<string> texts, List<string> files, string? schema)
    {
        var sb = new StringBuilder();
        if (schema != null)
            sb.Append("# yaml-language-server: $schema=").Append(schema).Append('\n');
        // The closing quotes set how much indentation is stripped, and the line break just before
        // them is not part of the text. The empty last line is therefore what ends "spreads:" with
        // a line break.
        sb.Append(CultureInfo.InvariantCulture, $"""
            # The book {name}: every key is in docs/books.md. Save this file with the window open
            # (halaman --book FOLDER) and the book reloads.
            id: {id}
            title: {name}

            # The virtual book: how the magnets look to the phone. Each spread gives its field below.
            magnets:
              ambient: [18, -6, -42]
              noise: 0.4

            spreads:

            """);
        for (int i = 0; i < labels.Count; i++)
        {
            // Only z differs between spreads, in steps of 45: 0, 45, 90 and so on. That is well
            // over CloseSpreadsMicrotesla, so a new book passes the gap test in Magnets. Stripping
            // leaves two spaces before the dash, which nests the item under "spreads:".
            sb.Append(CultureInfo.InvariantCulture, $"""
                  - label: "{labels[i]}"
                    field: [0, 0, {45 * i}]
                    entries:
                      - picture: images/{files[i]}.png
                        text: "{texts[i]}"
                        narration: audio/{files[i]}.wav
                        motion: {(i == 0 ? "BOUNCEIN_GROW_BOUNCE" : "BOUNCEIN_NOTGROW_NOTBOUNCE")}

                """);
        }
        return sb.ToString();
    }

    // ---- check ----

    /// <summary>Loads a book as the app does and prints every problem and warning; 1 when there is a problem.</summary>
    public static int Check(string folder, string? assetsDir, TextWriter output)
    {
        string assets = AssetsOf(assetsDir);
        var problems = new List<string>();
        var warnings = new List<string>();
        LoadedBook book;
        try
        {
            // A book that does not load leaves nothing further to examine, so the load error is
            // reported as the one problem and the check ends there.
            book = BookLoader.For(folder, Loader(assets)).Load();
        }
        catch (Exception ex) when (ex is BookManifestException or SceneLoadException or AssetException)
        {
            output.WriteLine("problem: " + ex.Message);
            output.WriteLine("1 problem.");
            return 1;
        }
        var m = book.Manifest;
        string manifestPath = Path.Combine(Path.GetFullPath(folder), ManifestReader.FileName);
        for (int s = 0; s < m.spreads.Count; s++)
        {
            for (int e = 0; e < m.spreads[s].entries.Count; e++)
            {
                var entry = m.spreads[s].entries[e];
                // A book with fixed detection is exempt from this warning.
                if (entry.narration == null && m.detection != DetectionKind.Fixed)
                    warnings.Add($"{manifestPath}: spreads[{s}].entries[{e}] has no narration: it shows and the next entry follows at once. Add narration: audio/....");
                if (entry.picture != null)
                {
                    var picture = book.Assets.Image(entry.picture);
                    // Either side being too large is enough: 1200 x 800 is reported although its
                    // height fits.
                    if (picture.Width > 1080 || picture.Height > 1920)
                        warnings.Add($"{manifestPath}: spreads[{s}].entries[{e}].picture \"{entry.picture}\" is {picture.Width} x {picture.Height} pixels, larger than the 1080 x 1920 screen needs. Scale it down to save memory and loading time.");
                }
            }
        }
        // The manifest's own magnets win; a profile file is looked for only when the manifest
        // gives none. FolderProfile adds to problems when that file is found but cannot be read.
        var profile = InstalledBook.ProfileOf(m) ?? FolderProfile(assets, folder, m.id, problems);
        // Up to here only FolderProfile can have added a problem, so an empty list means the
        // profile is absent and not broken. A broken one is reported once, without this warning on
        // top.
        if (profile == null && problems.Count == 0)
            warnings.Add($"{manifestPath}: the book has no virtual book: give each spread its field (field: [x, y, z]) and the magnets, or keep {m.id}.book.json beside the manifest. The magnets were not checked.");
        if (profile != null)
        {
            // The bench is given the profile's spreads and the manifest's labels as two lists, so
            // a book whose counts differ is reported and its magnets are not tested.
            if (profile.Spreads.Count != m.spreads.Count)
                problems.Add($"{manifestPath}: the book has {m.spreads.Count} spreads but its virtual book {profile.Spreads.Count}. Give the profile one spread per spread of the book, the cover first.");
            else
                Magnets(assets, folder, book, profile, problems, warnings, output);
        }
        foreach (var w in warnings)
            output.WriteLine("warning: " + w);
        foreach (var p in problems)
            output.WriteLine("problem: " + p);
        output.WriteLine(problems.Count == 0
            ? $"{m.title}: {m.spreads.Count} spreads, {warnings.Count} warning{(warnings.Count == 1 ? "" : "s")}, no problem."
            : $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")}, {warnings.Count} warning{(warnings.Count == 1 ? "" : "s")}.");
        // Warnings alone do not fail the check.
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Null means either that there is no profile file or that it could not be loaded; in the
    /// second case the reason has been added to problems.
    /// </summary>
    private static BookProfile? FolderProfile(string assets, string folder, string id, List<string> problems)
    {
        try
        {
            string? path = BookProfiles.PathFor(assets, id, Path.Combine(Path.GetFullPath(folder), "book.scene.json"));
            return path == null ? null : BookProfile.Load(path);
        }
        catch (BookProfileException ex)
        {
            problems.Add(ex.Message);
            return null;
        }
    }

    // The gaps between neighbouring spreads' fields, and the bench's row at a typical phone.
    private static void Magnets(string assets, string folder, LoadedBook book, BookProfile profile, List<string> problems, List<string> warnings, TextWriter output)
    {
        // Spreads are compared by the z part of their field alone; two that differ just in x or y
        // count as having no gap.
        var z = profile.Spreads.Select(s => s.FieldMicrotesla.Z).ToList();
        // Sorted by field, not by reading order, since the spreads closest in z are the ones that
        // can be confused. With z of 0, 90 and 45 the order is 0, 2, 1 and both gaps are 45; a
        // sorted list also keeps every gap from being negative.
        var order = Enumerable.Range(0, z.Count).OrderBy(i => z[i]).ToList();
        var margins = new StringBuilder();
        for (int k = 1; k < order.Count; k++)
        {
            int a = order[k - 1], b = order[k];
            float gap = z[b] - z[a];
            margins.Append(CultureInfo.InvariantCulture, $"{(k > 1 ? ", " : "")}{profile.Spreads[a].Label}|{profile.Spreads[b].Label} {gap:0.#}");
            // A gap of exactly 12 passes, 11.9 is a problem. A book of one spread has no pairs and
            // prints an empty margins line.
            if (gap < CloseSpreadsMicrotesla)
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"the spreads {profile.Spreads[a].Label} and {profile.Spreads[b].Label} differ by {gap:0.#} µT at the phone, less than the {CloseSpreadsMicrotesla:0} µT reading needs. Move their magnets apart, or use stronger ones."));
        }
        output.WriteLine($"margins (µT between neighbouring spreads): {margins}");
        var m = book.Manifest;
        var kind = m.detection == DetectionKind.Fixed ? DetectorKind.FixedLayout : DetectorKind.ReadingController;
        // With the fixed layout the scene gets no spread labels; otherwise it gets the manifest's
        // labels in spread order.
        var scene = new ReadingScene(book.Scene.Name, m.id, kind == DetectorKind.FixedLayout ? [] : m.spreads.Select(s => s.label).ToList(), kind);
        // The same 1.5 µT and 50 Hz are written out in the heading printed below, so the two must
        // change together.
        var condition = new BenchCondition(TurnMix.Any, new TraceConditions(1.5f, 50));
        // The seed is a constant, so the random part of the run does not vary from one check of
        // the book to the next.
        var row = DetectionBench.RunCondition(assets, profile, scene, condition, CheckMinutes, seed: 1, bookFolder: Path.GetFullPath(folder));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"detection at σ 1.5 µT, 50 Hz, {CheckMinutes:0} min of reading:"));
        output.WriteLine("  " + DetectionBench.Header);
        output.WriteLine("  " + DetectionBench.Format(row));
        // There is no tolerance: a single missed page or false flip within CheckMinutes makes the
        // check fail.
        if (row.MissedPages > 0 || row.FalseFlipsPerHour > 0)
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"at a typical phone's noise the book's pages are not read reliably ({row.MissedPages} missed, {row.FalseFlipsPerHour:0.0} false flips an hour). Move the spreads' magnets further apart."));
    }

    // ---- list ----

    public static int List(string? assetsDir, string? dataDir, IReadOnlyList<string> books, TextWriter output)
    {
        // Folders are scanned in this order: the books shipped with the assets, those in the data
        // folder, then the ones named on the command line. Card builds the same list, so a change
        // here belongs there too.
        string assets = AssetsOf(assetsDir);
        var roots = new List<string> { Path.Combine(assets, "books"), Path.Combine(dataDir ?? HostOptions.DefaultDataDir(), "books") };
        roots.AddRange(books);
        var problems = new List<string>();
        BookLibrary library;
        try
        {
            // Problems collected by the scan are printed after the table and make the result 1,
            // while the books that could be read are still listed. An exception ends the command
            // instead.
            library = BookLibrary.Scan(roots, [], problems);
        }
        catch (BookManifestException ex)
        {
            throw new UsageException(ex.Message);
        }
        output.WriteLine("id\tscene\tcard\ttitle\tfolder");
        foreach (var b in library.Books)
            output.WriteLine($"{b.Id}\t{b.SceneName}\t{b.CardText}\t{b.Manifest.title}\t{b.Folder}");
        foreach (var p in problems)
            output.WriteLine("problem: " + p);
        return problems.Count == 0 ? 0 : 1;
    }

    // ---- card ----

    /// <summary>Writes the printable card of an installed book: its title, its cover picture and its QR code.</summary>
    public static int Card(string bookId, string? outFile, string? assetsDir, string? dataDir, IReadOnlyList<string> books, TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        string assets = AssetsOf(assetsDir);
        var roots = new List<string> { Path.Combine(assets, "books"), Path.Combine(dataDir ?? HostOptions.DefaultDataDir(), "books") };
        roots.AddRange(books);
        BookLibrary library;
        try
        {
            // The scan's problems go into a list nobody reads, so a broken book elsewhere does not
            // keep this card from being made.
            library = BookLibrary.Scan(roots, [], []);
        }
        catch (BookManifestException ex)
        {
            throw new UsageException(ex.Message);
        }
        // An installed id is tried first; failing that, the argument may be the path of a folder
        // that holds a manifest, so a book can have its card printed before it is installed.
        var book = library.ById(bookId) ?? (Directory.Exists(bookId) && File.Exists(Path.Combine(bookId, ManifestReader.FileName)) ? Read(bookId) : null)
            ?? throw new UsageException($"No installed book \"{Halaman.Engine.Diagnostics.UserText.Escape(bookId)}\". Books: {string.Join(", ", library.Books.Select(b => b.Id))}.");
        string file = outFile ?? book.Id + "-card.png";
        // The partial name below cuts four characters off the end, which relies on this test. Case
        // is ignored, so "card.PNG" passes and is cut just as well.
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"book card writes a PNG file; give a name ending in .png, not '{file}'.");
        var cardAssets = AssetCache.BookFolder(book.Folder, new AssetCache(assets));
        // Stays null for a book without a cover picture; the card then has only its title and
        // code. A cover that is named but cannot be loaded ends the command.
        ImageAsset? cover = null;
        if (BookCompiler.CoverPicture(book.Manifest) is { } coverPath)
        {
            try
            {
                cover = cardAssets.Image(coverPath);
            }
            catch (AssetException ex)
            {
                throw new UsageException(ex.Message);
            }
        }
        // Written beside the target and moved over it (raylib picks the format by the ending).
        string partial = file[..^".png".Length] + ".partial.png";
        try
        {
            bool titled = PrintedCard.Write(partial, book.Manifest.title, cover, book.CardText);
            // An earlier card of that name is replaced only once the new one has been written in
            // full, so a failed export leaves it as it was.
            File.Move(partial, file, overwrite: true);
            output.WriteLine($"Wrote the card of {book.Manifest.title} to {file} ({PrintedCard.WidthPx} x {PrintedCard.HeightPx} px, A6 at 300 dpi; the code {PrintedCard.QrMillimetres} mm across, read from 30 cm).");
            if (!titled)
                output.WriteLine("No Andika, Noto Sans or DejaVu Sans font was found: the card carries no title text (apt-get install fonts-sil-andika).");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                // Delete does nothing when the partial file was never made. A failure here is
                // swallowed so that it does not hide the first error.
                File.Delete(partial);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The message below says what failed.
            }
            throw new UsageException(Halaman.Engine.Diagnostics.FileProblem.CannotWrite("the card", file, ex));
        }
    }

    private static InstalledBook Read(string folder)
    {
        try
        {
            return BookLibrary.Read(folder);
        }
        catch (BookManifestException ex)
        {
            throw new UsageException(ex.Message);
        }
    }
}

/// <summary>A new book's placeholder pictures and narration, made here: no file comes from anywhere else.</summary>
internal static class Placeholder
{
    private static readonly (byte R, byte G, byte B)[] Colours = [(0x2e, 0x5e, 0x8c), (0x3f, 0x8f, 0x6b), (0xc2, 0x6a, 0x2d), (0x8a, 0x4f, 0x9e), (0xb8, 0x8a, 0x1e)];

    /// <summary>A 600 x 600 picture: a coloured ground with a lighter circle whose place moves with the spread.</summary>
    public static void WritePicture(string path, int index, string label)
    {
        const int size = 600;
        // The five colours repeat: spread 5 has the cover's colour again.
        var (r, g, b) = Colours[index % Colours.Length];
        var image = Raylib.GenImageColor(size, size, new Color(r, g, b, (byte)255));
        try
        {
            // The centre moves through three places, x = 180, 300 and 420, at y = 270. With a
            // radius of 132 the circle stays inside the 600 pixels in each of them.
            int cx = (int)(size * (0.3f + 0.2f * (index % 3))), cy = size * 45 / 100;
            // Each channel goes half way to white: 46 becomes 46 + 209 / 2 = 150. The sum cannot
            // pass 255, so the cast to a byte loses nothing.
            Raylib.ImageDrawCircle(ref image, cx, cy, size * 22 / 100, new Color((byte)(r + (255 - r) / 2), (byte)(g + (255 - g) / 2), (byte)(b + (255 - b) / 2), (byte)255));
            PrintedCard.WritePng(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Speaks each text into its WAV file with espeak-ng's Indonesian voice; false, with silent clips written, when espeak-ng is missing.</summary>
    public static bool Speak(IReadOnlyList<string> texts, IReadOnlyList<string> files)
    {
        for (int i = 0; i < texts.Count; i++)
        {
            if (!Espeak(texts[i], files[i]))
            {
                // One failed text makes every clip silent, including those already spoken, so a
                // book never mixes spoken and silent placeholders.
                for (int k = 0; k < texts.Count; k++)
                    WavFile.Write(files[k], AudioClip.Silence(Path.GetFileName(files[k]), 2f, 22050));
                return false;
            }
        }
        return true;
    }

    private static bool Espeak(string text, string file)
    {
        var start = new ProcessStartInfo("espeak-ng") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Each item is passed as an argument of its own, so spaces and quotes in the text or the
        // path need no escaping.
        foreach (var a in new[] { "-v", "id", "-s", "140", "-w", file, text })
            start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p == null)
                return false;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60_000))
            {
                p.Kill();
                return false;
            }
            // The exit code alone is not enough: the WAV must also exist, since the manifest is
            // going to name it.
            return p.ExitCode == 0 && File.Exists(file);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start raises this when the program cannot be started, as when it is not
            // installed; Speak then falls back to silence.
            return false;
        }
    }
}

/// <summary>
/// A book's printed card, drawn on the processor with raylib's image functions (no window):
/// the title, the cover picture and the QR code, on an A6 card at 300 dpi.
/// </summary>
internal static unsafe class PrintedCard
{
    /// <summary>
    /// A6 is 105 x 148 mm: 105 / 25.4 x 300 is about 1240, and 148 / 25.4 x 300 about 1748.
    /// </summary>
    public const int WidthPx = 1240, HeightPx = 1748;

    /// <summary>The code's side: a phone camera at 30 cm sees a 60 mm code at well over 3 pixels per module.</summary>
    public const int QrMillimetres = 60;

    /// <summary>
    /// Returns whether the title was drawn; a card without a title is still written. The parts are
    /// drawn into one image passed by reference, which is released even when the export throws.
    /// </summary>
    public static bool Write(string path, string title, ImageAsset? cover, string code)
    {
        var card = Raylib.GenImageColor(WidthPx, HeightPx, Color.White);
        try
        {
            bool titled = DrawTitle(ref card, title);
            if (cover != null)
                DrawCover(ref card, cover);
            DrawCode(ref card, code);
            WritePng(card, path);
            return titled;
        }
        finally
        {
            Raylib.UnloadImage(card);
        }
    }

    /// <summary>Writes an image as PNG; an error is an <see cref="IOException"/>.</summary>
    public static void WritePng(Image image, string path)
    {
        // raylib returns false instead of throwing; as an IOException the failure reaches the
        // handlers in New and Card that already deal with file errors.
        if (!Raylib.ExportImage(image, path))
            throw new IOException("the PNG could not be written (is the folder writable, and is there room?)");
    }

    /// <summary>
    /// False means no title was drawn, because no font was found, it could not be read, or raylib
    /// got no glyphs from it.
    /// </summary>
    private static bool DrawTitle(ref Image card, string title)
    {
        if (Window.FontLibrary.FindFace() is not { } face)
            return false;
        byte[] data;
        try
        {
            data = Halaman.Engine.Files.InputFile.ReadAllBytes(face.Path, 64L << 20);
        }
        catch (IOException)
        {
            return false;
        }
        var codepoints = Window.FontLibrary.Codepoints();
        const int size = 96;
        GlyphInfo* glyphs;
        // Both arrays are pinned because raylib reads them through raw pointers, and the garbage
        // collector must not move them during the call.
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return false;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
        // The atlas holds the glyphs as coverage in alpha; drawn from there they take the tint.
        for (int i = 0; i < codepoints.Length; i++)
        {
            // The glyph's first image is released before its slot is overwritten, as nothing else
            // would point to it afterwards. Glyph i and rectangle i belong to the same codepoint.
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        // The font is put together by hand and has no texture, since there is no window to hold
        // one. GlyphPadding must equal the 4 the atlas was packed with.
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = 4, Recs = recs, Glyphs = glyphs };
        try
        {
            var measure = Raylib.MeasureTextEx(font, title, size, 2);
            // A long title shrinks to leave 60 pixels on each side, and a short one is not
            // enlarged. At 2240 pixels wide the scale is 1120 / 2240 = 0.5, so it is drawn at size
            // 48 from x = 60. The inner Max avoids a division by zero for an empty title.
            float scale = Math.Min(1f, (WidthPx - 120) / Math.Max(1f, measure.X));
            // raylib expects a C string, so the zero byte that ends it is added by hand.
            byte[] text = Encoding.UTF8.GetBytes(title + "\0");
            fixed (Image* target = &card)
            fixed (byte* t = text)
                Raylib.ImageDrawTextEx(target, font, (sbyte*)t, new System.Numerics.Vector2((WidthPx - measure.X * scale) / 2, 90), size * scale, 2 * scale, new Color(0x1b, 0x2a, 0x5c, 0xff));
        }
        finally
        {
            // UnloadFontData frees the glyph array and the images cut for it; the rectangles and
            // the atlas are separate allocations and need their own calls.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
        return true;
    }

    private static void DrawCover(ref Image card, ImageAsset cover)
    {
        Image picture;
        fixed (byte* rgba = cover.Rgba)
        {
            // This image only borrows the cover's managed pixels, so it must not be resized or
            // unloaded. The copy below is in raylib's own memory, which ImageResize may free and
            // replace.
            var view = new Image { Data = rgba, Width = cover.Width, Height = cover.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            picture = Raylib.ImageCopy(view);
        }
        try
        {
            const int box = 620;
            // The smaller ratio makes the whole picture fit the box with its shape kept; smaller
            // pictures are enlarged. A cover of 1240 x 620 gets scale 0.5 and becomes 620 x 310.
            float scale = Math.Min(box / (float)cover.Width, box / (float)cover.Height);
            // A very thin picture could round down to zero: 2000 x 1 gives a height of 0.31, which
            // is raised to 1.
            int w = Math.Max(1, (int)(cover.Width * scale)), h = Math.Max(1, (int)(cover.Height * scale));
            Raylib.ImageResize(ref picture, w, h);
            Raylib.ImageDraw(ref card, picture, new Rectangle(0, 0, w, h), new Rectangle((WidthPx - w) / 2f, 240 + (box - h) / 2f, w, h), Color.White);
        }
        finally
        {
            Raylib.UnloadImage(picture);
        }
    }

    private static void DrawCode(ref Image card, string code)
    {
        // With one pixel per module the image's width is its size in modules, which the scaling
        // below counts on.
        byte[] png = QrCards.Png(code, pixelsPerModule: 1);
        Image qr;
        fixed (byte* bytes = png)
        {
            // raylib picks the decoder by this ending, given as a zero-terminated C string.
            byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            qr = Raylib.LoadImageFromMemory((sbyte*)ext, bytes, png.Length);
        }
        try
        {
            // 60 mm at 300 dpi, in whole pixels per module so every module stays sharp.
            int target = QrMillimetres * 300 * 10 / 254;
            // The target is 180000 / 254 = 708 pixels. An image 33 pixels wide gets factor 21 and
            // a side of 693, so the code comes out at 60 mm or slightly less. One wider than 708
            // pixels keeps a factor of 1 instead of 0.
            int factor = Math.Max(1, target / qr.Width);
            int side = qr.Width * factor;
            // Nearest-neighbour scaling adds no grey between modules, as a smoothing resize would.
            Raylib.ImageResizeNN(ref qr, side, side);
            // Placed from the bottom edge with 80 pixels to spare. A side of 708 starts at y =
            // 960, below the cover's box, which ends at 860.
            Raylib.ImageDraw(ref card, qr, new Rectangle(0, 0, side, side), new Rectangle((WidthPx - side) / 2f, HeightPx - side - 80, side, side), Color.White);
        }
        finally
        {
            Raylib.UnloadImage(qr);
        }
    }
}
