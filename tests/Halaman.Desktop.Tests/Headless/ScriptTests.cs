/*
 * Pins down the text format of headless scripts: how Script.Parse turns lines into typed actions,
 * what it refuses and with which message, and when a trigger is due. Most cases parse a script
 * held in a string; the binary-file case goes through Script.Load with a real file. Errors are
 * compared by their text because the person writing a script sees it, so changing a message in the
 * parser means changing it here too.
 */
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Headless;
using Halaman.Engine.Input;

namespace Halaman.Desktop.Tests.Headless;

public class ScriptTests
{
    [Fact]
    public void Every_verb_parses_with_its_trigger_and_comments_are_skipped()
    {
        // The order of these lines matters, since the checks below pick actions by index. Indexes
        // follow the file, not the trigger times: the line for frame 2 comes second, before the
        // one for 0.25 s.
        var script = Script.Parse("""
            # a session
            @0 mag 1.5 -2 40
            #2 accel 0 0 -1
            @0.25 book 1-2
            @1 lift
            @1.5 lay
            #10 tap @MagneticBookCalibration.startBtn
            #11 touch 2
            #12 key Escape down
            #13 type Canvas/Name Budi Santoso
            #14 qr tarsika_dan_lumo
            #15 qr off
            #16 nfc 04:A2:3b:11
            #17 dump Canvas/Title
            #18 call Canvas/Book:MagneticBook.PlayBook
            #19 call SlideAnimation.slideIn KANAN 0.5
            #20 field MagneticBook.bookId
            #21 prefs tarsika_dan_lumo_0
            #22 quit
            """);
        var a = script.Actions;
        Assert.Equal(18, a.Count);
        Assert.Equal(new MagAction(2, new ScriptTrigger(0, null), new Vector3(1.5f, -2, 40)), a[0]);
        Assert.Equal(new ScriptTrigger(null, 2), a[1].When);
        Assert.Equal("1-2", Assert.IsType<BookAction>(a[2]).Spread);
        Assert.True(Assert.IsType<LiftAction>(a[3]).Lifted);
        Assert.False(Assert.IsType<LiftAction>(a[4]).Lifted);
        Assert.Equal("@MagneticBookCalibration.startBtn", Assert.IsType<TapAction>(a[5]).Target);
        Assert.Equal(2, Assert.IsType<TouchAction>(a[6]).Count);
        Assert.Equal((Key.Escape, true), (Assert.IsType<KeyAction>(a[7]).Key, ((KeyAction)a[7]).Down));
        Assert.Equal(("Canvas/Name", "Budi Santoso"), (((TypeAction)a[8]).Target, ((TypeAction)a[8]).Text));
        Assert.Equal("tarsika_dan_lumo", ((QrAction)a[9]).Text);
        // A bare off becomes a null text, which is how an action with no code in view differs from
        // one with a text.
        Assert.Null(((QrAction)a[10]).Text);
        // Colons and mixed case in the tag id are both accepted, and without a kind word the tag
        // counts as Tech.
        Assert.Equal(new byte[] { 0x04, 0xA2, 0x3B, 0x11 }, ((NfcAction)a[11]).TagId);
        Assert.Equal(NfcKind.Tech, ((NfcAction)a[11]).Kind);
        var call = Assert.IsType<CallAction>(a[13]);
        Assert.Equal(("Canvas/Book", "MagneticBook", "PlayBook"), (call.Path, call.TypeName, call.Member));
        var slide = Assert.IsType<CallAction>(a[14]);
        // No colon stands before the type name, so the path is null rather than empty.
        Assert.Null(slide.Path);
        // Arguments stay as text here; 0.5 is not turned into a number by the parser.
        Assert.Equal(["KANAN", "0.5"], slide.Args);
        Assert.Equal(("MagneticBook", "bookId"), (((FieldAction)a[15]).TypeName, ((FieldAction)a[15]).Member));
        Assert.IsType<QuitAction>(a[17]);
    }

    /// <summary>
    /// Quotes keep outer spaces and make off an ordinary text, and a backslash puts a quote inside.
    /// Without quotes the outer spaces are trimmed, while the inner ones stay.
    /// </summary>
    [Theory]
    [InlineData("qr \"tarsika_dan_lumo \"", "tarsika_dan_lumo ")]
    [InlineData("qr   spaced words  ", "spaced words")]
    [InlineData("qr \"off\"", "off")]
    [InlineData("qr \"say \\\"hi\\\"\"", "say \"hi\"")]
    public void Qr_takes_a_quoted_text_exactly_and_an_unquoted_one_as_the_rest_of_the_line(string line, string text) =>
        Assert.Equal(text, Assert.IsType<QrAction>(Script.Parse("@1 " + line).Actions[0]).Text);

    /// <summary>
    /// A null hex means that the action carries no tag id, and a null failure that it carries no
    /// message. Only the fail row has a message, and it runs to the end of the line.
    /// </summary>
    [Theory]
    [InlineData("nfc 04A23B11", NfcKind.Tech, "04A23B11", null)]
    [InlineData("nfc tech", NfcKind.TechWithoutTag, null, null)]
    [InlineData("nfc ndef 04:a2:3b:11", NfcKind.Ndef, "04A23B11", null)]
    [InlineData("nfc tag 0102", NfcKind.Tag, "0102", null)]
    [InlineData("nfc none", NfcKind.None, null, null)]
    [InlineData("nfc fail Tag was lost", NfcKind.Fail, null, "Tag was lost")]
    public void Nfc_gives_each_kind_of_intent_or_a_failing_call(string line, NfcKind kind, string? hex, string? failure)
    {
        var nfc = Assert.IsType<NfcAction>(Script.Parse("@1 " + line).Actions[0]);
        // Convert.ToHexString writes capitals without separators, so 04:a2:3b:11 has to compare as
        // 04A23B11. It throws on null, hence the check before it.
        Assert.Equal((kind, hex, failure), (nfc.Kind, nfc.TagId == null ? null : Convert.ToHexString(nfc.TagId), nfc.Failure));
    }

    [Fact]
    public void Scene_takes_no_arguments() =>
        Assert.IsType<SceneAction>(Script.Parse("@1 scene").Actions[0]);

    /// <summary>
    /// Each row holds one faulty line and the start of its message. The prefix script:1: is the
    /// default source name and the line number. Several rows sit at the edge of what is allowed:
    /// frame 0 is refused, a decimal comma is no time, and an odd count of hex digits is no tag id.
    /// </summary>
    [Theory]
    [InlineData("@1 qr \"tarsika", "script:1: qr: the text in quotes has no closing quote.")]
    [InlineData("@1 qr \"a\" b", "script:1: qr: nothing may follow the closing quote")]
    [InlineData("@1 nfc", "script:1: nfc takes a tag id in hexadecimal (04A23B11), or tech, ndef HEX, tag HEX, none, or fail TEXT.")]
    [InlineData("@1 nfc ndef", "script:1: nfc ndef takes one argument: the tag id in hexadecimal.")]
    [InlineData("@1 nfc tech 0102", "script:1: nfc tech takes no arguments.")]
    [InlineData("@1 nfc fail", "script:1: nfc fail takes the message")]
    [InlineData("@1 nfc 0102 0304", "script:1: nfc takes a tag id in hexadecimal")]
    [InlineData("@1 scene MainMenu", "script:1: scene takes no arguments.")]
    [InlineData("tap Canvas/Button", "script:1: a line starts with @SECONDS or #FRAME, not 'tap'")]
    [InlineData("@-1 quit", "script:1: '@-1' is not a time")]
    [InlineData("@1,5 quit", "script:1: '@1,5' is not a time")]
    [InlineData("#0 quit", "script:1: '#0' is not a frame")]
    [InlineData("#x quit", "script:1: '#x' is not a frame")]
    [InlineData("@1", "script:1: '@1' has no verb after it")]
    [InlineData("@1 jump", "script:1: unknown verb 'jump'")]
    [InlineData("@1 mag 1 2", "script:1: mag takes three numbers X Y Z")]
    [InlineData("@1 mag 1 2 zz", "script:1: mag: 'zz' is not a number")]
    [InlineData("@1 touch -1", "script:1: touch takes a whole number")]
    [InlineData("@1 key Escape", "script:1: key takes a key name and down or up")]
    [InlineData("@1 key Shift down", "script:1: unknown key 'Shift'")]
    [InlineData("@1 nfc 0g12", "script:1: nfc: '0g12' is not a tag id in hexadecimal")]
    [InlineData("@1 nfc 123", "script:1: nfc: '123' is not a tag id in hexadecimal")]
    [InlineData("@1 call PlayBook", "script:1: call takes [PATH:]Type.Operation, not 'PlayBook'")]
    [InlineData("@1 field :Label.Text", "script:1: field ':Label.Text': the path before ':' is empty")]
    [InlineData("@1 tap @Calibration", "script:1: tap '@Calibration': write @Type.field")]
    [InlineData("@1 lift now", "script:1: lift takes no arguments.")]
    [InlineData("@1 qr", "script:1: qr takes the text the camera sees, or 'off'.")]
    [InlineData("@1 type", "script:1: type takes an object path and the text")]
    public void A_bad_line_is_refused_with_its_line_number_and_what_to_write(string line, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => Script.Parse(line));
        // Only the start is compared, so a message may go on with more advice than the row shows.
        Assert.StartsWith(expected, ex.Message);
    }

    [Fact]
    public void A_qr_text_no_code_can_hold_is_refused_when_the_script_is_read()
    {
        // The largest QR code holds 2,953 bytes, so 3,000 letters cannot fit at any size. The
        // refusal comes from Parse, before a run has begun.
        var ex = Assert.Throws<ScriptException>(() => Script.Parse("@1 qr " + new string('a', 3000)));
        Assert.StartsWith("script:1: qr: the text is too long for a QR code", ex.Message);
    }

    /// <summary>
    /// Positions count from 1 and include line breaks: in the second row eight bytes come before
    /// 0x1B, which is therefore character 9. In the third, 0xFF is not valid UTF-8 and is reported
    /// as the replacement character U+FFFD.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x00, 0x00 }, "U+007F at character 1")]
    [InlineData(new byte[] { 0x40, 0x31, 0x20, 0x71, 0x75, 0x69, 0x74, 0x0A, 0x1B, 0x5B, 0x32, 0x4A }, "U+001B at character 9")]
    [InlineData(new byte[] { 0x40, 0x31, 0x20, 0xFF, 0xFE, 0x0A }, "U+FFFD at character 4")]
    public void A_binary_file_is_refused_without_its_bytes_reaching_the_terminal(byte[] bytes, string where)
    {
        using var dir = new TempFolder();
        string path = dir.Combine("blob.script");
        File.WriteAllBytes(path, bytes);

        var ex = Assert.Throws<ScriptException>(() => Script.Load(path));

        Assert.Equal($"The script {path} is not a text file (it holds {where}); a script is plain text, one action per line.", ex.Message);
        // The message names the character by its code only. Printing it raw could let an escape
        // sequence act on the terminal.
        Assert.DoesNotContain(ex.Message, c => char.IsControl(c) || c == '\uFFFD');
    }

    [Fact]
    public void The_line_number_counts_comments_and_blank_lines()
    {
        // The bad verb is on the fourth line, after a comment, a blank line and a good action. The
        // second argument takes the place of script as the source name in the message.
        var ex = Assert.Throws<ScriptException>(() => Script.Parse("# one\n\n@1 quit\n@2 bogus\n", "s.txt"));
        Assert.StartsWith("s.txt:4:", ex.Message);
    }

    /// <summary>
    /// With frames of 0.1 s, a line for 0.5 s is not due at frame 4 (0.4 s) but is at frame 5. The
    /// last row shows that a time already passed still counts as due.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.1, 4, false)]
    [InlineData(0.5, 0.1, 5, true)]
    [InlineData(0.3, 0.1, 3, true)] // 3 × 0.1 is a hair above 0.3 in binary; 0.7 and friends a hair below
    [InlineData(0.7, 0.1, 7, true)]
    [InlineData(0.0, 1 / 60.0, 1, true)]
    public void A_timed_line_acts_before_the_first_frame_at_or_after_its_time(double seconds, double dt, long frame, bool due)
    {
        // The frame argument has no say here because the trigger holds seconds only; the elapsed
        // time decides.
        Assert.Equal(due, new ScriptTrigger(seconds, null).IsDue(frame, frame * dt));
    }
}
