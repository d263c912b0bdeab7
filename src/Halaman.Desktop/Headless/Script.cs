/*
 * Turns the text of a headless session script into a list of typed actions, each holding its line
 * number and the time or frame it waits for. Script.Load reads a file and hands its text to
 * Script.Parse, which passes each line that is neither blank nor a comment to ParseLine; that
 * splits off the trigger and the verb, then lets small helpers check the arguments. The first bad
 * line ends the reading with a ScriptException, so a Script holds only lines that passed. Only the
 * form is checked here: whether an object, component or member exists is not looked up.
 */
using System.Globalization;
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Engine.Input;

namespace Halaman.Desktop.Headless;

/// <summary>When a script line acts: at a time in seconds or at a frame number.</summary>
public readonly record struct ScriptTrigger(double? Seconds, long? Frame)
{
    /// <summary>Whether the line acts before frame <paramref name="frame"/>, which will have time <paramref name="frameTime"/>.</summary>
    public bool IsDue(long frame, double frameTime) =>
        Frame is { } f ? frame >= f : frameTime >= Seconds!.Value - 1e-9;

    public override string ToString() =>
        Frame is { } f ? "#" + f.ToString(CultureInfo.InvariantCulture) : "@" + Seconds!.Value.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>One action of a script, parsed and checked; <see cref="Line"/> is its line number in the file.</summary>
public abstract record ScriptAction(int Line, ScriptTrigger When);

/// <summary>
/// Value holds the X, Y and Z of the line; Vector has refused anything that is not a finite number.
/// </summary>
public sealed record MagAction(int Line, ScriptTrigger When, Vector3 Value) : ScriptAction(Line, When);

public sealed record AccelAction(int Line, ScriptTrigger When, Vector3 Value) : ScriptAction(Line, When);

/// <summary>Turns the virtual book: a spread index from 0, or a spread label.</summary>
public sealed record BookAction(int Line, ScriptTrigger When, string Spread) : ScriptAction(Line, When);

/// <summary>
/// Serves two verbs: lift gives true and lay gives false.
/// </summary>
public sealed record LiftAction(int Line, ScriptTrigger When, bool Lifted) : ScriptAction(Line, When);

public sealed record TapAction(int Line, ScriptTrigger When, string Target) : ScriptAction(Line, When);

/// <summary>
/// Count is zero or more, as the parser accepts digits without a sign.
/// </summary>
public sealed record TouchAction(int Line, ScriptTrigger When, int Count) : ScriptAction(Line, When);

public sealed record KeyAction(int Line, ScriptTrigger When, Key Key, bool Down) : ScriptAction(Line, When);

/// <summary>
/// Text may be empty: a line with a target and nothing after it is accepted.
/// </summary>
public sealed record TypeAction(int Line, ScriptTrigger When, string Target, string Text) : ScriptAction(Line, When);

/// <summary>What the camera sees: a QR code's text, or nothing (null).</summary>
public sealed record QrAction(int Line, ScriptTrigger When, string? Text) : ScriptAction(Line, When);

/// <summary>
/// TagId is set for the kinds Tech, Ndef and Tag, and Failure for Fail; with TechWithoutTag and
/// None both stay null.
/// </summary>
public sealed record NfcAction(int Line, ScriptTrigger When, NfcKind Kind, byte[]? TagId = null, string? Failure = null)
    : ScriptAction(Line, When);

/// <summary>Prints the name of the scene now running.</summary>
public sealed record SceneAction(int Line, ScriptTrigger When) : ScriptAction(Line, When);

/// <summary>Prints each real device's panel line.</summary>
public sealed record DevicesAction(int Line, ScriptTrigger When) : ScriptAction(Line, When);

public sealed record DumpAction(int Line, ScriptTrigger When, string Target) : ScriptAction(Line, When);

/// <summary>A public operation of a component: on the object at <see cref="Path"/>, or the first of its type.</summary>
public sealed record CallAction(int Line, ScriptTrigger When, string? Path, string TypeName, string Member, IReadOnlyList<string> Args)
    : ScriptAction(Line, When);

/// <summary>
/// Path is null when the line names no object; SceneProbe.FindComponent takes a null path as the
/// first such component in the scene.
/// </summary>
public sealed record FieldAction(int Line, ScriptTrigger When, string? Path, string TypeName, string Member) : ScriptAction(Line, When);

public sealed record PrefsAction(int Line, ScriptTrigger When, string Key) : ScriptAction(Line, When);

public sealed record QuitAction(int Line, ScriptTrigger When) : ScriptAction(Line, When);

/// <summary>A script line could not be read; the message names the file and line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>
/// A headless session script: lines "@SECONDS VERB ARGS" or "#FRAME VERB ARGS", kept in
/// file order. "# " (a hash and a space) and blank lines are comments. Lines are checked
/// when read, so a typo stops the run before its first frame.
/// </summary>
public sealed class Script
{
    /// <summary>
    /// Text for the messages about a missing or unknown verb; what is accepted is decided by the
    /// switch in ParseLine.
    /// </summary>
    public const string Verbs = "mag, accel, book, lift, lay, tap, touch, key, type, qr, nfc, scene, dump, call, field, prefs, quit";

    /// <summary>
    /// Private, so that a Script comes only from Parse, after its lines were checked.
    /// </summary>
    private Script(IReadOnlyList<ScriptAction> actions) => Actions = actions;

    /// <summary>
    /// In file order, not sorted by trigger, so a line with a later time may stand before one with
    /// an earlier time.
    /// </summary>
    public IReadOnlyList<ScriptAction> Actions { get; }

    /// <summary>The largest script read: a script is a page of text; a bigger file is not one.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>
    /// Reads the file and parses it, with the escaped path as the source name in messages. Read
    /// failures are turned into ScriptException, so a caller has one exception type to handle for
    /// them and for bad lines.
    /// </summary>
    public static Script Load(string path)
    {
        // The path is the user's own text: a control character in it is shown escaped, never sent to the terminal.
        string shown = Halaman.Engine.Diagnostics.UserText.Escape(path);
        string text;
        try
        {
            // A null result is taken as a file over the limit. The exception thrown here passes
            // the catch below, whose filter lets in only I/O and access errors.
            text = Halaman.Engine.Diagnostics.FileProblem.ReadAllText(path, MaxBytes)
                ?? throw new ScriptException($"The script {shown} is larger than {MaxBytes / 1024} KB; a script is plain text of at most that.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(Halaman.Engine.Diagnostics.FileProblem.CannotRead("the script", path, ex));
        }
        // Parse makes the same check, but doing it here first gives a message that speaks of the
        // file. The index counts from 0 and the message from 1.
        if (ControlCharacter(text) is { } at)
            throw new ScriptException($"The script {shown} is not a text file (it holds U+{(int)text[at]:X4} at character {at + 1}); a script is plain text, one action per line.");
        return Parse(text, shown);
    }

    // Tabs, line ends and form feeds belong in a text file; other control characters (and the
    // replacement character of bytes that are not UTF-8) mean a binary file, and are never echoed.
    private static int? ControlCharacter(string text)
    {
        // Returns the index of the first offending character. The result is nullable because 0 is
        // a valid index.
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if ((char.IsControl(c) && c is not ('\t' or '\n' or '\r' or '\f')) || c == '\uFFFD')
                return i;
        }
        return null;
    }

    /// <summary>
    /// Also takes text that did not come from a file; source then only names it in messages. Empty
    /// text gives a script without actions.
    /// </summary>
    public static Script Parse(string text, string source = "script")
    {
        if (ControlCharacter(text) is { } at)
            throw new ScriptException($"{source}: not text (U+{(int)text[at]:X4} at character {at + 1}); a script is plain text, one action per line.");
        var actions = new List<ScriptAction>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r').Trim();
            // The line is already trimmed, so a comment of just "# " arrives as "#" and needs its
            // own test. "#30 quit" is no comment, because a digit follows the hash.
            if (line.Length == 0 || line == "#" || line.StartsWith("# ", StringComparison.Ordinal) || line.StartsWith("#\t", StringComparison.Ordinal))
                continue;
            try
            {
                actions.Add(ParseLine(line, i + 1));
            }
            catch (ScriptException ex)
            {
                // Puts the place before the message, as in "script:3: unknown verb ...", so the
                // helpers below need not know the line number.
                throw new ScriptException($"{source}:{i + 1}: {ex.Message}");
            }
        }
        return new Script(actions);
    }

    /// <summary>
    /// SplitWord trims the tail it returns, so the cases below can take an empty args to mean that
    /// nothing was given. Verbs are matched with exact case.
    /// </summary>
    private static ScriptAction ParseLine(string line, int number)
    {
        var (whenText, rest) = SplitWord(line);
        var when = ParseTrigger(whenText);
        var (verb, args) = SplitWord(rest);
        if (verb.Length == 0)
            throw new ScriptException($"'{whenText}' has no verb after it; expected one of: {Verbs}.");
        switch (verb)
        {
            case "mag":
                return new MagAction(number, when, Vector(verb, args));
            case "accel":
                return new AccelAction(number, when, Vector(verb, args));
            case "book":
                // One accepts a single word, so a spread label with a space in it is refused.
                return new BookAction(number, when, One(verb, args, "a spread number from 0 or a spread label"));
            case "lift":
                None(verb, args);
                return new LiftAction(number, when, true);
            case "lay":
                None(verb, args);
                return new LiftAction(number, when, false);
            case "tap":
                return new TapAction(number, when, Target(verb, One(verb, args, "an object path or @Type.field")));
            case "touch":
                {
                    string n = One(verb, args, "a number of touches");
                    // NumberStyles.None allows digits only: "-1", "+2" and a number too big for an
                    // int all fail here.
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                        throw new ScriptException($"touch takes a whole number of touches (0 or more), not '{n}'.");
                    return new TouchAction(number, when, count);
                }
            case "key":
                {
                    var parts = Words(args);
                    if (parts.Length != 2 || (parts[1] != "down" && parts[1] != "up"))
                        throw new ScriptException("key takes a key name and down or up, e.g. 'key Escape down'.");
                    // Enum.TryParse also accepts numbers, so the second test refuses a key given
                    // as "13". The key name may be in any case, but down and up must be lower
                    // case.
                    if (!Enum.TryParse<Key>(parts[0], ignoreCase: true, out var key) || int.TryParse(parts[0], out _))
                        throw new ScriptException($"unknown key '{parts[0]}'; keys are {string.Join(", ", Enum.GetNames<Key>())}.");
                    return new KeyAction(number, when, key, parts[1] == "down");
                }
            case "type":
                {
                    // Only the target is split off; the rest is the text as written, with its
                    // inner spaces kept and its outer ones trimmed.
                    var (target, text) = SplitWord(args);
                    if (target.Length == 0)
                        throw new ScriptException("type takes an object path and the text to put in its field, e.g. 'type Canvas/Name Budi'.");
                    return new TypeAction(number, when, Target(verb, target), text);
                }
            case "qr":
                {
                    if (args.Length == 0)
                        throw new ScriptException("qr takes the text the camera sees, or 'off'.");
                    bool quoted = args.StartsWith('"');
                    string text = quoted ? Quoted(verb, args) : args;
                    if (Devices.QrCards.TextProblem(text) is { } problem)
                        throw new ScriptException("qr: " + problem);
                    // Only a bare off means that the camera sees nothing; "off" in quotes is a
                    // code whose text is off.
                    return new QrAction(number, when, !quoted && text == "off" ? null : text);
                }
            case "nfc":
                return Nfc(number, when, args);
            case "scene":
                None(verb, args);
                return new SceneAction(number, when);
            case "devices":
                None(verb, args);
                return new DevicesAction(number, when);
            case "dump":
                return new DumpAction(number, when, Target(verb, One(verb, args, "an object path or @Type.field")));
            case "call":
                {
                    var (member, callArgs) = SplitWord(args);
                    var (path, type, name) = MemberRef(verb, member, "[PATH:]Type.Operation");
                    // Words drops repeated blanks and gives quotes no meaning. When SceneProbe
                    // joins the last words into one text parameter, it puts single spaces between
                    // them.
                    return new CallAction(number, when, path, type, name, Words(callArgs));
                }
            case "field":
                {
                    var (path, type, name) = MemberRef(verb, One(verb, args, "[PATH:]Type.name"), "[PATH:]Type.name");
                    return new FieldAction(number, when, path, type, name);
                }
            case "prefs":
                return new PrefsAction(number, when, One(verb, args, "a key"));
            case "quit":
                None(verb, args);
                return new QuitAction(number, when);
            default:
                throw new ScriptException($"unknown verb '{verb}'; expected one of: {Verbs}.");
        }
    }

    private static ScriptTrigger ParseTrigger(string word)
    {
        if (word.StartsWith('@'))
        {
            string s = word[1..];
            if (double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) &&
                double.IsFinite(seconds))
                return new ScriptTrigger(seconds, null);
            throw new ScriptException($"'{word}' is not a time: write @ and seconds, e.g. @1.5.");
        }
        if (word.StartsWith('#'))
        {
            // Frames count from 1, so #0 is refused, as is a sign.
            if (long.TryParse(word[1..], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) && frame >= 1)
                return new ScriptTrigger(null, frame);
            throw new ScriptException($"'{word}' is not a frame: write # and a frame number from 1, e.g. #30.");
        }
        throw new ScriptException($"a line starts with @SECONDS or #FRAME, not '{word}' (a comment starts with '# ').");
    }

    /// <summary>
    /// Splits [PATH:]Type.Member: "Canvas/Name:InputField.Submit" gives the path Canvas/Name, the
    /// type InputField and the member Submit. Without a colon the path is null.
    /// </summary>
    private static (string? Path, string Type, string Member) MemberRef(string verb, string text, string form)
    {
        string? path = null;
        string rest = text;
        // The last colon divides, so the path itself may contain colons, and dots in the path do
        // not disturb the search for the member.
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            path = text[..colon];
            rest = text[(colon + 1)..];
            if (path.Length == 0)
                throw new ScriptException($"{verb} '{text}': the path before ':' is empty; write {form}.");
        }
        int dot = rest.LastIndexOf('.');
        // Refuses a missing dot (-1), an empty type (0) and an empty member (the dot comes last).
        if (dot <= 0 || dot == rest.Length - 1)
            throw new ScriptException($"{verb} takes {form}, not '{text}'.");
        return (path, rest[..dot], rest[(dot + 1)..]);
    }

    private static string Target(string verb, string target)
    {
        if (target.StartsWith('@'))
        {
            int dot = target.IndexOf('.');
            // SceneProbe.ResolveObject cuts at the first dot without checking that there is one,
            // so this test must hold before it runs. It refuses a missing dot (-1), an empty type
            // as in "@.field" (1) and an empty field.
            if (dot <= 1 || dot == target.Length - 1)
                throw new ScriptException($"{verb} '{target}': write @Type.field for the object a component's field refers to.");
        }
        return target;
    }

    private static Vector3 Vector(string verb, string args)
    {
        var parts = Words(args);
        var v = new float[3];
        if (parts.Length != 3)
            throw new ScriptException($"{verb} takes three numbers X Y Z, e.g. '{verb} 0 0 -40'.");
        for (int i = 0; i < 3; i++)
        {
            // Signs and exponents are allowed; NaN and infinities can parse as floats, so they are
            // refused separately.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                throw new ScriptException($"{verb}: '{parts[i]}' is not a number.");
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Has no full stop at the end, because the callers add either one or ", not ...".
    /// </summary>
    private const string NfcForms = "nfc takes a tag id in hexadecimal (04A23B11), or tech, ndef HEX, tag HEX, none, or fail TEXT";

    private static NfcAction Nfc(int number, ScriptTrigger when, string args)
    {
        var (kind, rest) = SplitWord(args);
        switch (kind)
        {
            case "":
                throw new ScriptException(NfcForms + ".");
            case "tech":
                None("nfc tech", rest);
                return new NfcAction(number, when, NfcKind.TechWithoutTag);
            case "none":
                None("nfc none", rest);
                return new NfcAction(number, when, NfcKind.None);
            case "ndef":
                return new NfcAction(number, when, NfcKind.Ndef, Hex(One("nfc ndef", rest, "the tag id in hexadecimal")));
            case "tag":
                return new NfcAction(number, when, NfcKind.Tag, Hex(One("nfc tag", rest, "the tag id in hexadecimal")));
            case "fail":
                if (rest.Length == 0)
                    throw new ScriptException("nfc fail takes the message the failing call gives, e.g. 'nfc fail Tag was lost'.");
                return new NfcAction(number, when, NfcKind.Fail, Failure: rest.StartsWith('"') ? Quoted("nfc fail", rest) : rest);
            default:
                // A first word that is no keyword is read as a tag id, so "nfc 04A23B11" gives
                // kind Tech. With more words after it, the list of forms is shown instead of a
                // complaint about hexadecimal.
                if (rest.Length != 0)
                    throw new ScriptException(NfcForms + $", not '{args}'.");
                return new NfcAction(number, when, NfcKind.Tech, Hex(kind));
        }
    }

    /// <summary>A text in double quotes, taken exactly as written (outer spaces kept); \" and \\ stand for " and \.</summary>
    private static string Quoted(string verb, string args)
    {
        // Expects args to begin with the opening quote, which the callers have checked, so reading
        // starts at index 1.
        var text = new System.Text.StringBuilder();
        for (int i = 1; i < args.Length; i++)
        {
            char c = args[i];
            // A backslash before any other character is kept as it is: \n stays two characters.
            if (c == '\\' && i + 1 < args.Length && (args[i + 1] == '"' || args[i + 1] == '\\'))
            {
                text.Append(args[++i]);
                continue;
            }
            if (c == '"')
            {
                // The quote must be the last character; blanks after it were already trimmed by
                // SplitWord.
                if (i != args.Length - 1)
                    throw new ScriptException($"{verb}: nothing may follow the closing quote; write \\\" for a quote inside the text.");
                return text.ToString();
            }
            text.Append(c);
        }
        throw new ScriptException($"{verb}: the text in quotes has no closing quote.");
    }

    private static byte[] Hex(string text)
    {
        // Colons and a leading 0x are dropped, so 04:A2:3B:11, 0x04A23B11 and 04A23B11 give the
        // same four bytes.
        string s = text.Replace(":", "", StringComparison.Ordinal);
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            s = s[2..];
        try
        {
            // An empty text would convert to an empty array without an error, so it is refused
            // here; throwing the converter's own exception type leads to the one message below.
            if (s.Length == 0 || s.Length % 2 != 0)
                throw new FormatException();
            return Convert.FromHexString(s);
        }
        catch (FormatException)
        {
            throw new ScriptException($"nfc: '{text}' is not a tag id in hexadecimal (pairs of 0-9 a-f, e.g. 04A23B11).");
        }
    }

    /// <summary>
    /// Returns the only word of args; none or several is an error, with what naming the expected
    /// argument.
    /// </summary>
    private static string One(string verb, string args, string what)
    {
        var parts = Words(args);
        if (parts.Length != 1)
            throw new ScriptException($"{verb} takes one argument: {what}.");
        return parts[0];
    }

    private static void None(string verb, string args)
    {
        if (args.Length != 0)
            throw new ScriptException($"{verb} takes no arguments.");
    }

    private static string[] Words(string text) =>
        text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Cuts at the first space or tab: "tap  Canvas/Name " gives "tap" and "Canvas/Name". A text
    /// without a blank is all word, with an empty tail.
    /// </summary>
    private static (string Word, string Tail) SplitWord(string text)
    {
        // Without this, a leading blank would give an empty word.
        text = text.TrimStart();
        int i = text.IndexOfAny([' ', '\t']);
        return i < 0 ? (text, "") : (text[..i], text[(i + 1)..].Trim());
    }
}
