/*
 * Defines the program's commands and options, parses the arguments and turns the outcome into an
 * exit code. Run calls Build for the command tree and stops at parse errors; otherwise it invokes
 * the chosen command's action. The actions go through Guarded, which turns the two expected
 * exceptions into a one-line message and a code. The static option objects are shared state: the
 * same object is added to a command and later used as the key to read its value. Window and
 * headless runs both pass through Options, which checks combinations of options before any session
 * starts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Headless;
using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Cli;

/// <summary>
/// The command line: "halaman" opens the window; "halaman run --headless" steps a scripted
/// session; "halaman prefs" edits the store; "halaman qr make" prints a QR card. Every
/// mistake gives a short message and exit code 2, never a stack trace.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Returned for parse errors and for a UsageException. A StoppedException brings its own code
    /// instead.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>The range of a headless run's frame time, in seconds.</summary>
    public const double MinDt = 0.0001, MaxDt = 1;

    /// <summary>
    /// Values are looked up by option object, not by name. That is why two objects may both be
    /// called --book, --seed or --out, provided they sit on different commands; reading with the
    /// wrong one would not find what was typed.
    /// </summary>
    private static readonly Option<string?> SceneOpt = new("--scene") { HelpName = "NAME", Description = "Start in the scene of this name (default: the first in the scene list)." };
    private static readonly Option<string?> SceneFileOpt = new("--scene-file") { HelpName = "PATH", Description = "Start in the scene of this file (a book maker's scene under work)." };
    private static readonly Option<string?> BookFolderOpt = new("--book") { HelpName = "FOLDER", Description = "Start in the book of this folder (its book.yaml); saving a file of it reloads it." };
    /// <summary>
    /// May be given several times, each adding one entry to the array. Readers replace null with an
    /// empty array.
    /// </summary>
    private static readonly Option<string[]> BooksOpt = new("--books") { HelpName = "DIR", Description = "Also install the book folders in this folder (repeatable)." };
    private static readonly Option<string?> DataDirOpt = new("--data-dir") { HelpName = "DIR", Description = "Folder of the store and the log (default: ~/.local/share/halaman)." };
    private static readonly Option<string?> AssetsOpt = new("--assets") { HelpName = "DIR", Description = "The assets folder (default: found beside the program or above it)." };
    private static readonly Option<bool> DebugOpt = new("--debug") { Description = "Run as a debug build: the on-screen debug labels show." };
    private static readonly Option<string> SensorOpt = new("--sensor") { HelpName = "SOURCE", Description = "Sensor source: sim (the virtual book), iio (Linux sensors), replay:FILE.csv or phone:URL (a phone app streaming its magnetometer: ws://HOST:PORT/... or http://HOST:PORT).", DefaultValueFactory = _ => "sim" };
    /// <summary>
    /// The parser accepts a leading minus sign but no decimal point or thousands separator,
    /// whatever the user's locale: -3 passes, 1.5 is refused.
    /// </summary>
    private static readonly Option<int> SeedOpt = new("--seed") { HelpName = "N", Description = "Seed of the virtual book's sensor noise.", DefaultValueFactory = _ => 1, CustomParser = r => Number(r, "--seed takes a whole number", (string t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) };
    private static readonly Option<string?> RecordAudioOpt = new("--record-audio") { HelpName = "FILE.wav", Description = "Write what would be heard to this WAV file." };
    private static readonly Option<string?> RecordSensorsOpt = new("--record-sensors") { HelpName = "FILE.csv", Description = "Record the sensor values of every frame to this CSV file." };
    /// <summary>
    /// The value "-" also makes a headless run print the log through its frame-stamped output.
    /// </summary>
    private static readonly Option<string?> LogOpt = new("--log") { HelpName = "FILE|-", Description = "Write the debug log to this file, or - for the terminal." };
    private static readonly Option<string> CameraOpt = new("--camera") { HelpName = "SOURCE", Description = "What the phone's camera sees: virtual (a table; Q holds up the book's card), image:FILE (a PNG or JPEG), frames:FOLDER[,FPS] (its pictures played as a stream) or webcam[:N].", DefaultValueFactory = _ => "virtual" };
    /// <summary>
    /// There is no default here, so leaving it out reads as null and Options passes on no language.
    /// A given value is turned into a language code by HostOptions.
    /// </summary>
    private static readonly Option<string> LangOpt = new("--lang") { HelpName = "LANG", Description = "The language of the app's own texts: id (the Indonesian reader's) or en (the default texts). Kept in the store for the next start." };
    private static readonly Option<bool> MakerOpt = new("--maker") { Description = "Start on the maker's screen (calibration, thresholds, the fixed-layout book, the animation gallery); on the title a 1 s press in its top-left corner opens it too." };
    private static readonly Option<string> NfcOpt = new("--nfc") { HelpName = "SOURCE", Description = "NFC tags: emulated (the panel's and scripts' taps) or pcsc[:READER] (a real reader through pcscd).", DefaultValueFactory = _ => "emulated" };
    private static readonly Option<bool> PlainDesktopOpt = new("--plain-desktop") { Description = "Run as a plain desktop, not an emulated phone: the NFC path stays idle." };
    private static readonly Option<string?> WindowSizeOpt = new("--window-size") { HelpName = "WxH", Description = "Size of the window in pixels (default 1280x900, or less on a small screen)." };
    private static readonly Option<bool> AllocationsOpt = new("--allocations") { Description = "Print what the window process has allocated after 600 frames and every 3,600 frames after (--debug prints it too)." };
    private static readonly Option<string?> ScreenshotOpt = new("--screenshot") { HelpName = "FILE.png", Description = "Save the window as this PNG after --frames frames, then exit." };
    /// <summary>
    /// Nullable so that "not given" differs from a number. The parser only checks that the text is
    /// a whole number; Options refuses values below 1. The typed lambda fixes T as long, which then
    /// converts to the option's long?.
    /// </summary>
    private static readonly Option<long?> FramesOpt = new("--frames") { HelpName = "N", Description = "Number of frames to run.", CustomParser = r => Number(r, "--frames takes a number of frames from 1", (string t, out long v) => long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) };
    private static readonly Option<bool> HeadlessOpt = new("--headless") { Description = "Run without a window." };
    /// <summary>
    /// The parser accepts any floating-point text, including NaN; RunHeadless checks the range and
    /// fills in 1/60 when this is null.
    /// </summary>
    private static readonly Option<double?> DtOpt = new("--dt") { HelpName = "SECONDS", Description = "Frame time in seconds of a headless run, from 0.0001 to 1 (default 1/60).", CustomParser = r => Number(r, "--dt takes a frame time in seconds from 0.0001 to 1", (string t, out double v) => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) };
    private static readonly Option<string?> ScriptOpt = new("--script") { HelpName = "FILE", Description = "Script of timed actions to play into the run (see docs/cli.md)." };

    /// <summary>
    /// A different object from BookFolderOpt although it has the same name: this one takes a book
    /// id, that one a folder.
    /// </summary>
    private static readonly Option<string?> BenchBookOpt = new("--book") { HelpName = "BOOKID", Description = "Measure only this book (default: every book with a reading scene)." };
    private static readonly Option<double> BenchMinutesOpt = new("--minutes") { HelpName = "M", Description = "Minutes of reading per condition (default 60).", DefaultValueFactory = _ => 60, CustomParser = r => Number(r, "--minutes takes a number of minutes above 0 and up to 600", (string t, out double v) => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) };
    private static readonly Option<int> BenchSeedOpt = new("--seed") { HelpName = "N", Description = "Seed of the generated traces.", DefaultValueFactory = _ => 1, CustomParser = r => Number(r, "--seed takes a whole number", (string t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) };

    private static readonly Option<string?> BenchTraceOpt = new("--trace") { HelpName = "FILE", Description = "Measure a sitting recorded with --record-sensors (with --book, and --data-dir for the store it was read with) instead of generated traces." };
    private static readonly Option<string?> BenchConditionOpt = new("--condition") { HelpName = "noise=UT,rate=HZ,gap=UT", Description = "Measure one condition of your own (under both turn mixes): sensor noise in µT, sensor rate in Hz, spreads gap µT apart." };

    private static readonly Option<string> SchemaOutOpt = new("--out") { HelpName = "DIR", Description = "The folder to write it to (default: schemas).", DefaultValueFactory = _ => "schemas" };
    private static readonly Option<bool> FmtCheckOpt = new("--check") { Description = "Write nothing; exit 1 when a file is not in the compact form." };
    /// <summary>
    /// With at least one file required, "scene fmt" without a file is a parse error and its action
    /// does not run.
    /// </summary>
    private static readonly Argument<string[]> SceneFilesArg = new("FILE") { Description = "The scene or part files.", Arity = ArgumentArity.OneOrMore };
    private static readonly Argument<string> BookIdArg = new("BOOKID") { Description = "The book's identifier, as its scene names it (e.g. tarsika_dan_lumo)." };
    private static readonly Option<string?> NfcReaderOpt = new("--reader") { HelpName = "NAME", Description = "The reader whose name contains this (default: the first pcscd lists)." };
    /// <summary>
    /// The range is part of the parse, so a wait of 0 or 601 is reported like a malformed number.
    /// NaN fails as well, because its comparison with 0 is false.
    /// </summary>
    private static readonly Option<double> NfcWaitOpt = new("--wait") { HelpName = "SECONDS", Description = "How long to wait for a tag on the reader (default 10).", DefaultValueFactory = _ => 10, CustomParser = r => Number(r, "--wait takes seconds above 0 and up to 600", (string t, out double v) => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v > 0 && v <= 600) };
    private static readonly Option<string?> NfcUriOpt = new("--uri") { HelpName = "BASE", Description = "Write a URI record BASE/CARDCODE instead of a text record of the card code." };

    private static readonly Argument<string> BookNameArg = new("NAME") { Description = "The book's name: its folder's name, and (in lower case) its id." };
    private static readonly Argument<string> BookFolderArg = new("FOLDER") { Description = "The book's folder (where its book.yaml is)." };
    private static readonly Option<int> SpreadsOpt = new("--spreads") { HelpName = "N", Description = "Spreads, the cover included (default 2).", DefaultValueFactory = _ => 2, CustomParser = r => Number(r, "--spreads takes a whole number", (string t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) };
    private static readonly Option<string?> DirOpt = new("--dir") { HelpName = "DIR", Description = "Where the book's folder is made (default: here)." };
    private static readonly Option<string?> OutOpt = new("--out") { HelpName = "FILE.png", Description = "The card's file (default: BOOKID-card.png)." };
    private static readonly Argument<string> KeyArg = new("KEY") { Description = "The store key." };
    private static readonly Argument<string> KindArg = new("KIND") { Description = "int or float." };
    private static readonly Argument<string> ValueArg = new("VALUE") { Description = "The value, in the invariant culture (12.5, -3)." };
    private static readonly Argument<string> QrTextArg = new("TEXT") { Description = "The text of the code, e.g. a book code." };
    private static readonly Argument<string> QrFileArg = new("FILE") { Description = "The PNG file to write." };

    private static readonly Argument<string> SayTextArg = new("TEXT") { Description = "The line to speak." };
    private static readonly Argument<string> SayWavArg = new("WAV") { Description = "The WAV file to write (the book's OGG is made from it); its word timings go beside it as .vtt." };
    private static readonly Option<string?> SayTimingsOpt = new("--timings") { Description = "Where to write the WebVTT word timings instead (beside the book's OGG, such as audio/p12_1.vtt)." };
    private static readonly Option<string> SayVoiceOpt = new("--voice") { Description = "The espeak-ng voice.", DefaultValueFactory = _ => "id" };
    private static readonly Option<int> SayRateOpt = new("--rate") { Description = "Words per minute.", DefaultValueFactory = _ => 140 };
    private static readonly Option<double> SayPadStartOpt = new("--pad-start") { Description = "Seconds of silence before the line.", DefaultValueFactory = _ => 0.2 };
    private static readonly Option<double> SayPadEndOpt = new("--pad-end") { Description = "Seconds of silence after the line.", DefaultValueFactory = _ => 0.6 };

    /// <summary>
    /// A delegate type of its own is needed because Func cannot describe an out parameter.
    /// </summary>
    private delegate bool TryParse<T>(string text, out T value);

    // The library's own message names .NET types ("System.Nullable`1[System.Int64]"); say what the option takes instead.
    private static T Number<T>(ArgumentResult result, string takes, TryParse<T> parse) where T : struct
    {
        // An option that arrives without a value is treated as empty text, which the number
        // parsers refuse, so it ends in the same message as a bad number.
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (parse(text, out T value))
            return value;
        // The added error makes Run stop before any action, so the default returned below is not
        // used as a value. For example, "--seed abc" prints "halaman: --seed takes a whole number,
        // not 'abc'."
        result.AddError($"{takes}, not '{text}'.");
        return default;
    }

    /// <summary>
    /// Only assembles the tree; no command runs here. The two writers are captured by the actions,
    /// so a caller can pass its own and collect the text. A new command needs its options added, an
    /// action wrapped in Guarded, and a place under its parent.
    /// </summary>
    public static RootCommand Build(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Halaman: magnetic picture books on a phone, emulated on the desktop.");
        Option[] shared = [SceneOpt, SceneFileOpt, BookFolderOpt, BooksOpt, DataDirOpt, AssetsOpt, DebugOpt, SensorOpt, SeedOpt, RecordAudioOpt, RecordSensorsOpt, LogOpt, PlainDesktopOpt, CameraOpt, NfcOpt, LangOpt, MakerOpt];
        // Both the window and `run` take these; `run` adds --headless and --dt.
        Option[] window = [ScreenshotOpt, FramesOpt, ScriptOpt, WindowSizeOpt, AllocationsOpt];
        // An option is accepted only by the command it was added to, so the root and run each
        // receive the same list.
        foreach (var o in shared.Concat(window))
            root.Options.Add(o);
        root.SetAction(r => Guarded(error, () => RunWindow(r)));

        var run = new Command("run", "Run the app: in the window, or with --headless stepped by a script.");
        // These two belong to run alone, so "halaman --headless" without run is a parse error.
        foreach (var o in shared.Concat(window).Append(HeadlessOpt).Append(DtOpt))
            run.Options.Add(o);
        // The choice is made when the action runs, since the parsed value of --headless does not
        // exist while the tree is being built.
        run.SetAction(r => Guarded(error, () => r.GetValue(HeadlessOpt) ? RunHeadless(r, output) : RunWindow(r)));
        root.Subcommands.Add(run);

        var prefs = new Command("prefs", "Read and edit the key-value store.");
        var list = new Command("list", "Every key with its kind and value.");
        var get = new Command("get", "The value of a key.") { KeyArg };
        var set = new Command("set", "Write an int or a float.") { KeyArg, KindArg, ValueArg };
        var delete = new Command("delete", "Remove a key.") { KeyArg };
        // All four commands must reach the same store, so each takes --data-dir.
        foreach (var c in new[] { list, get, set, delete })
        {
            c.Options.Add(DataDirOpt);
            prefs.Subcommands.Add(c);
        }
        list.SetAction(r => Guarded(error, () => PrefsCommand.List(r.GetValue(DataDirOpt), output)));
        // KEY is a required argument. Leaving it out is a parse error that stops Run before this
        // action, which is what the null-forgiving marks here and in the other actions rely on.
        get.SetAction(r => Guarded(error, () => PrefsCommand.Get(r.GetValue(DataDirOpt), r.GetValue(KeyArg)!, output, error)));
        set.SetAction(r => Guarded(error, () => PrefsCommand.Set(r.GetValue(DataDirOpt), r.GetValue(KeyArg)!, r.GetValue(KindArg)!, r.GetValue(ValueArg)!, error)));
        delete.SetAction(r => Guarded(error, () => PrefsCommand.Delete(r.GetValue(DataDirOpt), r.GetValue(KeyArg)!, error)));
        root.Subcommands.Add(prefs);

        var qr = new Command("qr", "QR cards for books.");
        var make = new Command("make", "Write a QR card with this text as a PNG.") { QrTextArg, QrFileArg };
        make.SetAction(r => Guarded(error, () => MakeQr(r.GetValue(QrTextArg)!, r.GetValue(QrFileArg)!)));
        qr.Subcommands.Add(make);
        root.Subcommands.Add(qr);

        var calib = new Command("calib", "A book's calibration in the store.");
        var report = new Command("report", "Each spread's stored value, threshold, noise and grade, with a warning per weak spread.") { BookIdArg };
        report.Options.Add(DataDirOpt);
        report.Options.Add(AssetsOpt);
        report.SetAction(r => Guarded(error, () => CalibReportCommand.Run(r.GetValue(BookIdArg)!, r.GetValue(DataDirOpt), r.GetValue(AssetsOpt), output)));
        calib.Subcommands.Add(report);
        root.Subcommands.Add(calib);

        var nfc = new Command("nfc", "NFC tags on a real reader (PC/SC).");
        var nfcRead = new Command("read", "The tag on the reader: its id and its NDEF records.");
        nfcRead.Options.Add(NfcReaderOpt);
        nfcRead.Options.Add(NfcWaitOpt);
        nfcRead.SetAction(r => Guarded(error, () => NfcCommand.Read(r.GetValue(NfcReaderOpt), r.GetValue(NfcWaitOpt), output)));
        var nfcWrite = new Command("write", "Write the book's NDEF record to the tag on the reader and read it back.") { BookIdArg };
        // Typed as Option[] because the listed options hold different value types and share only
        // that base class.
        foreach (var o in new Option[] { NfcReaderOpt, NfcWaitOpt, NfcUriOpt, AssetsOpt, DataDirOpt })
            nfcWrite.Options.Add(o);
        nfcWrite.SetAction(r => Guarded(error, () => NfcCommand.Write(r.GetValue(BookIdArg)!, r.GetValue(NfcUriOpt), r.GetValue(NfcReaderOpt), r.GetValue(NfcWaitOpt), r.GetValue(AssetsOpt), r.GetValue(DataDirOpt), output)));
        nfc.Subcommands.Add(nfcRead);
        nfc.Subcommands.Add(nfcWrite);
        root.Subcommands.Add(nfc);

        var narration = new Command("narration", "A book's narration.");
        var say = new Command("say", "Speak a line with espeak-ng into a WAV file, with its word timings as WebVTT.") { SayTextArg, SayWavArg };
        foreach (var o in new Option[] { SayTimingsOpt, SayVoiceOpt, SayRateOpt, SayPadStartOpt, SayPadEndOpt })
            say.Options.Add(o);
        say.SetAction(r => Guarded(error, () => Narration.NarrationCommand.Say(r.GetValue(SayTextArg)!, r.GetValue(SayWavArg)!, r.GetValue(SayTimingsOpt),
            r.GetValue(SayVoiceOpt)!, r.GetValue(SayRateOpt), r.GetValue(SayPadStartOpt), r.GetValue(SayPadEndOpt), output)));
        narration.Subcommands.Add(say);
        root.Subcommands.Add(narration);

        var book = new Command("book", "Make, check, list and print books.");
        var bookNew = new Command("new", "Write a working book folder: its book.yaml, placeholder pictures and narration.") { BookNameArg };
        bookNew.Options.Add(SpreadsOpt);
        bookNew.Options.Add(DirOpt);
        bookNew.SetAction(r => Guarded(error, () => Books.BookCommand.New(r.GetValue(BookNameArg)!, r.GetValue(SpreadsOpt), r.GetValue(DirOpt), output)));
        var bookCheck = new Command("check", "Load a book folder as the app would; print every problem and warning. Exit 1 on a problem.") { BookFolderArg };
        bookCheck.Options.Add(AssetsOpt);
        bookCheck.SetAction(r => Guarded(error, () => Books.BookCommand.Check(r.GetValue(BookFolderArg)!, r.GetValue(AssetsOpt), output)));
        var bookList = new Command("list", "The installed books: id, scene, card, title and folder.");
        var bookCard = new Command("card", "Write a book's printable card (PNG): its title, cover picture and QR code.") { BookIdArg };
        bookCard.Options.Add(OutOpt);
        // These two look among the installed books, so they need to know the assets, the data
        // folder and any extra book folders. The new and check commands name their folder
        // directly.
        foreach (var c in new[] { bookList, bookCard })
        {
            c.Options.Add(AssetsOpt);
            c.Options.Add(DataDirOpt);
            c.Options.Add(BooksOpt);
        }
        bookList.SetAction(r => Guarded(error, () => Books.BookCommand.List(r.GetValue(AssetsOpt), r.GetValue(DataDirOpt), r.GetValue(BooksOpt) ?? [], output)));
        bookCard.SetAction(r => Guarded(error, () => Books.BookCommand.Card(r.GetValue(BookIdArg)!, r.GetValue(OutOpt), r.GetValue(AssetsOpt), r.GetValue(DataDirOpt), r.GetValue(BooksOpt) ?? [], output)));
        foreach (var c in new[] { bookNew, bookCheck, bookList, bookCard })
            book.Subcommands.Add(c);
        root.Subcommands.Add(book);

        var scene = new Command("scene", "Tools for scene files.");
        var schema = new Command("schema", "Write the JSON Schema of scene files (scene.schema.json) for the app's component types.");
        schema.Options.Add(SchemaOutOpt);
        schema.SetAction(r => Guarded(error, () => SceneCommand.Schema(r.GetValue(SchemaOutOpt)!, output)));
        scene.Subcommands.Add(schema);
        var fmt = new Command("fmt", "Rewrite scene files in the compact form: short values on one line, defaults left out.") { SceneFilesArg };
        fmt.Options.Add(FmtCheckOpt);
        fmt.SetAction(r => Guarded(error, () => SceneCommand.Format(r.GetValue(SceneFilesArg)!, r.GetValue(FmtCheckOpt), output)));
        scene.Subcommands.Add(fmt);
        root.Subcommands.Add(scene);

        var bench = new Command("bench", "Measurements of the app.");
        var detection = new Command("detection", "How well pages are read: generated sensor traces through each book's scene, one row per condition and turn mix.");
        foreach (var o in new Option[] { BenchBookOpt, BenchMinutesOpt, BenchSeedOpt, BenchConditionOpt, BenchTraceOpt, DataDirOpt, AssetsOpt })
            detection.Options.Add(o);
        // The final argument lists which of three options were actually typed. A value filled in
        // from a default has an implicit result, and an absent option without a default has none,
        // so both drop out. With "--trace f.csv --minutes 30" the list is just --minutes, although
        // --seed still reads as 1.
        detection.SetAction(r => Guarded(error, () => Detection.BenchCommand.Run(r.GetValue(AssetsOpt), r.GetValue(BenchBookOpt), r.GetValue(BenchMinutesOpt), r.GetValue(BenchSeedOpt), output, r.GetValue(BenchConditionOpt),
            r.GetValue(BenchTraceOpt), r.GetValue(DataDirOpt), new Option[] { BenchMinutesOpt, BenchSeedOpt, BenchConditionOpt }.Where(o => r.GetResult(o) is { Implicit: false }).Select(o => o.Name).ToList())));
        bench.Subcommands.Add(detection);
        root.Subcommands.Add(bench);
        return root;
    }

    /// <summary>Parses and runs; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Parsing finishes before any action starts, so a malformed command line has no side
        // effects.
        var root = Build(output, error);
        ParseResult result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // At most three messages are printed, so one slip that confuses the rest of the line
            // does not fill the terminal.
            foreach (var e in result.Errors.Take(3))
                error.WriteLine($"halaman: {e.Message}");
            error.WriteLine("Try 'halaman --help'.");
            return UsageError;
        }
        // The library's own exception handler is switched off, so an exception that Guarded does
        // not catch leaves this method and reaches the caller.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>
    /// Runs a command's action and passes its exit code through. Code further down can report a
    /// mistake by throwing a UsageException with a readable message, without knowing about exit
    /// codes or the error writer.
    /// </summary>
    private static int Guarded(TextWriter error, Func<int> action)
    {
        try
        {
            return action();
        }
        catch (UsageException ex)
        {
            error.WriteLine($"halaman: {ex.Message}");
            return UsageError;
        }
        catch (StoppedException ex)
        {
            error.WriteLine($"halaman: {ex.Message}");
            // The exception carries the code, so a run ended by a stop signal can be told apart
            // from a usage error.
            return ex.ExitCode;
        }
    }

    /// <summary>
    /// Collects the settings common to window and headless runs. Conflicts are refused here, before
    /// anything is opened, so both kinds of run give the same messages.
    /// </summary>
    private static HostOptions Options(ParseResult r)
    {
        if (r.GetValue(SceneOpt) != null && r.GetValue(SceneFileOpt) != null)
            throw new UsageException("give --scene or --scene-file, not both.");
        // A missing --frames is null, which does not match "less than 1" and so passes; 0 and
        // negative numbers are refused.
        if (r.GetValue(FramesOpt) is < 1)
            throw new UsageException("--frames takes a number of frames from 1.");
        bool maker = r.GetValue(MakerOpt);
        // --maker picks the start scene itself, so another starting point beside it would have to
        // be silently dropped.
        if (maker && (r.GetValue(SceneOpt) != null || r.GetValue(SceneFileOpt) != null || r.GetValue(BookFolderOpt) != null))
            throw new UsageException("--maker starts on the maker's screen; give it or --scene, --scene-file or --book, not both.");
        return new HostOptions
        {
            Scene = maker ? HostOptions.MakerScene : r.GetValue(SceneOpt),
            SceneFile = r.GetValue(SceneFileOpt),
            Book = r.GetValue(BookFolderOpt),
            Books = r.GetValue(BooksOpt) ?? [],
            DataDir = r.GetValue(DataDirOpt),
            AssetsDir = r.GetValue(AssetsOpt),
            Debug = r.GetValue(DebugOpt),
            Sensor = r.GetValue(SensorOpt) ?? "sim",
            Seed = r.GetValue(SeedOpt),
            RecordAudio = r.GetValue(RecordAudioOpt),
            RecordSensors = r.GetValue(RecordSensorsOpt),
            Log = r.GetValue(LogOpt),
            PlainDesktop = r.GetValue(PlainDesktopOpt),
            Camera = r.GetValue(CameraOpt) ?? "virtual",
            Nfc = r.GetValue(NfcOpt) ?? "emulated",
            Language = r.GetValue(LangOpt) is { } lang ? HostOptions.LanguageCode(lang) : null,
        };
    }

    /// <summary>
    /// Does all its checks before the window opens, then hands over to WindowApp, whose result
    /// becomes the exit code.
    /// </summary>
    private static int RunWindow(ParseResult r)
    {
        var options = Options(r);
        string? screenshot = r.GetValue(ScreenshotOpt);
        long? frames = r.GetValue(FramesOpt);
        // The picture is taken after a set number of frames, so without that number there is no
        // moment to take it.
        if (screenshot != null && frames == null)
            throw new UsageException("--screenshot needs --frames N: the number of frames to run before the picture is taken.");
        if (screenshot != null)
            CheckScreenshotPath(screenshot);
        (int, int)? size = null;
        if (r.GetValue(WindowSizeOpt) is { } text)
        {
            // Splits on a small x only: "1280x900" gives two parts, while "1280X900" gives one and
            // is refused.
            var parts = text.Split('x');
            // NumberStyles.None allows digits alone, so signs and spaces fail. Both limits are
            // inclusive: 760x540 passes and 759x540 does not.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 760 || h < 540 || w > 8192 || h > 8192)
                throw new UsageException($"--window-size takes WIDTHxHEIGHT in pixels, from 760x540 to 8192x8192, not '{text}'.");
            size = (w, h);
        }
        // The script is loaded while the arguments are evaluated, so a mistake in it is reported
        // before the window appears. A null size means that --window-size was not given.
        return Window.WindowApp.Run(options, frames, screenshot, LoadScript(r), size, r.GetValue(AllocationsOpt));
    }

    // Checked before the window opens, so a typo is not found only after the frames have run.
    private static void CheckScreenshotPath(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--screenshot writes a PNG file; give a name ending in .png, not '{path}'.");
        // The full path is taken first, so a bare name such as shot.png is checked against the
        // current folder rather than an empty one.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null && !Directory.Exists(folder))
            throw new UsageException($"--screenshot: the folder {folder} does not exist.");
    }

    /// <summary>
    /// Steps a session without a window at a fixed frame time. The options, the script and the end
    /// condition are all checked before the session opens, so a refused run does not get as far as
    /// its recordings.
    /// </summary>
    private static int RunHeadless(ParseResult r, TextWriter output)
    {
        var options = Options(r);
        // The check that follows needs IsFinite because NaN is neither below MinDt nor above MaxDt
        // and would otherwise slip through.
        double dt = r.GetValue(DtOpt) ?? 1.0 / 60.0;
        // Below a tenth of a millisecond a run's frames never add up to its seconds; above a second no motion is left to see.
        if (!double.IsFinite(dt) || dt < MinDt || dt > MaxDt)
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"--dt takes a frame time in seconds from {MinDt} to {MaxDt}, not {dt}."));
        if (r.GetValue(ScreenshotOpt) != null)
            throw new UsageException("--screenshot needs the window; leave out --headless.");
        var script = LoadScript(r);
        long? frames = r.GetValue(FramesOpt);
        // Nothing else would end the loop: no window can be closed, so either a frame count or a
        // quit action has to be there.
        if (frames == null && !script.Actions.Any(a => a is QuitAction))
            throw new UsageException("a headless run needs --frames N, or a script that ends with quit.");
        var printer = new FrameStampedOutput(output, dt, printLog: options.Log == "-");
        using var session = AppSession.Open(options, lockstep: true, printer);
        // Null when no recording was asked for. Being declared after the session, it is disposed
        // before it. On the normal path it is disposed explicitly below and again at the end of
        // the scope, so its Dispose must bear a second call.
        using var audio = Sound.AudioRecording.Start(session, options.RecordAudio);
        var runner = new HeadlessRunner(session, script, printer);
        // Hooked up before the run starts, so the recording gets the first frame too.
        if (audio != null)
            runner.AfterFrame = audio.AfterFrame;
        int code = runner.Run(frames);
        // The last of the log and the recording reach their files now, so a failure there is still reported.
        audio?.Dispose();
        session.Runtime.Log.Flush();
        // Looked at only after the recording is closed and the log flushed, since those last
        // writes can fail as well. Just the first failure is reported, and it takes precedence
        // over a stop signal.
        if (session.OutputFailures.Count > 0)
            throw new UsageException(session.OutputFailures[0]);
        // Thrown after the files are finished, which is what lets the message call them complete.
        // Guarded prints it and returns the signal's exit code.
        if (runner.Stopped)
            throw new StoppedException(string.Create(CultureInfo.InvariantCulture, $"stopped by {StopSignals.Name} after frame {runner.FramesRun}; the recordings and the log are complete up to it."), StopSignals.ExitCode);
        return code;
    }

    /// <summary>
    /// Without --script this gives an empty script rather than null, so callers can look through
    /// its actions and run it without a special case.
    /// </summary>
    private static Script LoadScript(ParseResult r)
    {
        try
        {
            return r.GetValue(ScriptOpt) is { } path ? Script.Load(path) : Script.Parse("", "none");
        }
        catch (ScriptException ex)
        {
            throw new UsageException(ex.Message);
        }
    }

    private static int MakeQr(string text, string file)
    {
        // The text is judged before the file name, and the reason it cannot be used becomes the
        // message.
        if (QrCards.TextProblem(text) is { } problem)
            throw new UsageException(problem);
        // Comes before the ending check so that an existing folder "cards" gets advice about
        // folders, with cards/card.png as the example, and not a complaint about its ending.
        if (Directory.Exists(file))
            throw new UsageException($"{file} is a folder; give the name of the PNG file to write, e.g. {Path.Combine(file, "card.png")}.");
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"qr make writes a PNG file; give a name ending in .png, not '{file}'.");
        // Written into a new file of its own beside the target and moved over it: a full disk
        // leaves no half picture, an earlier card stays whole, and a device, a FIFO or a link
        // at the target (or planted beside it) is never written through.
        try
        {
            // The picture is made in full in memory before the writing begins.
            Halaman.Engine.Files.OutputFile.WriteAllBytes(file, QrCards.Png(text));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures are put down to the target file; any other exception
            // passes through unchanged.
            throw new UsageException(Halaman.Engine.Diagnostics.FileProblem.CannotWrite("the QR card", file, ex));
        }
    }
}
