/*
 * Steps an NFC reader and a book table through frames of 0.1 s and checks what they do with the
 * intents a test delivers. The constructor builds and starts one scene: the reader writes to the
 * status label and reports tag texts, and the table compares them with its entries and loads the
 * scene of a match. A test then delivers an intent, steps, and looks at the label, the log,
 * tagFound and the name of the current scene. The activity keeps its last intent, so whether it is
 * read again depends on whether polling is on.
 */
using Halaman.Book.Flow;
using Halaman.Engine.Hosting;
using Halaman.Engine.Platform;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Flow;

public sealed class NfcTests : IDisposable
{
    /// <summary>
    /// The two constants belong together and must change together: tests tap these bytes and expect
    /// TagText in the label, in tagID and in the table.
    /// </summary>
    private static readonly byte[] Tag = [0x04, 0xA2, 0x3B, 0x11];
    private const string TagText = "BKI7EQ==";

    private readonly Harness h = new(0.1f);
    private readonly NFC nfc;
    private readonly ScanNFCBook books;
    private readonly Label status;

    public NfcTests()
    {
        // Registered as empty scenes, so a match in the table shows as a change of h.Scene.Name.
        foreach (var name in new[] { "Other", "Book", "Second", "Blank" })
            h.Runtime.Scenes.Register(name, () => new Scene(name));
        var scene = Harness.NewScene("MainMenu");
        var reader = scene.CreateObject("Reader");
        status = scene.CreateObject("Status").AddComponent<Label>();
        // A start text that is not empty lets the tests see that the label was cleared.
        status.Text = "from the scene";
        nfc = reader.AddComponent<NFC>();
        nfc.tag_output_text = status;
        books = scene.CreateObject("Books").AddComponent<ScanNFCBook>();
        // Two entries share TagText so that the order of the table decides: Book stands before
        // Second and has to win.
        books.sceneCode =
        [
            new() { sceneName = "Other", code = "AAAAAA==" },
            new() { sceneName = "Book", code = TagText },
            new() { sceneName = "Second", code = TagText },
        ];
        h.Start(scene);
    }

    public void Dispose() => h.Dispose();

    private int Count(string line) => h.Log.Count(l => l == line);

    [Fact]
    public void A_tag_is_shown_reported_and_matched_in_table_order_and_the_first_match_loads()
    {
        // The constructor never sets scanner, so the table component has to find the reader
        // itself.
        Assert.Same(nfc, books.scanner);
        h.Step(2);
        Assert.Equal("", status.Text);
        h.Runtime.Android.TapNfcTag(Tag);
        h.Step();
        Assert.Equal(NFC.TagTextPrefix + TagText, status.Text);
        Assert.Equal(TagText, nfc.tagID);
        Assert.True(nfc.tagFound);
        Assert.Equal(AndroidIntent.ActionTechDiscovered, nfc.sAction);
        // The log from the tech line to its end must be exactly these three lines. A second
        // comparison with TagText would mean that the search went on past Book to Second.
        var tail = h.Log.SkipWhile(l => l != NFC.TechLogLine).ToList();
        Assert.Equal([NFC.TechLogLine, "AAAAAA== vs " + TagText, TagText + " vs " + TagText], tail);
        Assert.Equal("Book", h.Scene.Name);
    }

    [Fact]
    public void After_a_read_polling_stays_off_until_StartScan_and_then_the_held_intent_is_read_again()
    {
        // The one entry does not match the tag, so no scene loads and the reader lives on for the
        // rest of the test.
        books.sceneCode = [new() { sceneName = "Other", code = "AAAAAA==" }];
        var reported = new List<string>();
        nfc.OnScanFinish += reported.Add;
        h.Runtime.Android.TapNfcTag(Tag);
        h.Step();
        // Twice the 5 s pause passes without a new report: a successful read does not resume by
        // itself, unlike an intent without a tag.
        h.StepSeconds(10);
        Assert.Equal([TagText], reported);
        Assert.Equal(1, Count(NFC.TechLogLine));

        // Polling comes back 5 s after the call. The checks at 4.9 s and 5.1 s leave a frame on
        // either side, so rounding in the summed frame times does not decide the result.
        nfc.StartScan();
        h.StepSeconds(4.9);
        Assert.Single(reported);
        h.StepSeconds(0.2);
        Assert.Equal([TagText, TagText], reported);
        Assert.Equal("MainMenu", h.Scene.Name);
    }

    [Fact]
    public void An_intent_without_a_tag_reports_an_empty_text_and_polling_resumes_by_itself_after_5_seconds()
    {
        var reported = new List<string>();
        nfc.OnScanFinish += reported.Add;
        h.Runtime.Android.Deliver(new AndroidIntent(AndroidIntent.ActionTechDiscovered));
        h.Step();
        Assert.Equal(NFC.NoIdText, status.Text);
        Assert.Equal([""], reported);
        Assert.Contains("AAAAAA== vs ", h.Log);
        Assert.True(nfc.tagFound);
        h.StepSeconds(4.9);
        Assert.True(nfc.tagFound);
        h.StepSeconds(0.2);
        Assert.Equal(["", ""], reported);          // the activity still holds that intent

        // An entry with an empty code matches the tag-less intent.
        books.sceneCode = [new() { sceneName = "Blank", code = "" }];
        // The second empty read switched polling off again, so the new table is compared only
        // after another 5 s.
        h.StepSeconds(5.1);
        Assert.Equal("Blank", h.Scene.Name);
    }

    [Theory]
    [InlineData(AndroidIntent.ActionNdefDiscovered, NFC.NdefLogLine)]
    [InlineData(AndroidIntent.ActionTagDiscovered, NFC.TagLogLine)]
    public void Ndef_and_plain_tag_intents_are_logged_every_frame_and_no_id_is_read(string action, string line)
    {
        h.Step();
        h.Runtime.Android.Deliver(new AndroidIntent(action, new AndroidTag(Tag)));
        h.Step(3);
        // These intents leave tagFound false, so polling stays on and meets the same held intent
        // in each of the three frames.
        Assert.Equal(3, Count(line));
        Assert.False(nfc.tagFound);
        Assert.Equal("", nfc.tagID);
        Assert.Equal("", status.Text);
        Assert.Equal("MainMenu", h.Scene.Name);
    }

    /// <summary>
    /// A text record must equal the card code, so a trailing space fails. A uri may end in the
    /// code, but not with an extra x in front of it. A record of another kind loads nothing even
    /// when its value is the code itself.
    /// </summary>
    [Theory]
    [InlineData("text", "tarsika_dan_lumo", "Book")]
    [InlineData("uri", "https://buku.example/books/tarsika_dan_lumo", "Book")]
    [InlineData("uri", "https://buku.example/books/xtarsika_dan_lumo", "MainMenu")]
    [InlineData("text", "tarsika_dan_lumo ", "MainMenu")]
    [InlineData("other", "tarsika_dan_lumo", "MainMenu")]
    public void An_ndef_record_carrying_an_entrys_card_code_loads_its_scene_once_per_intent(string kind, string value, string scene)
    {
        // Neither code equals the text of the tapped tag, so only cardCode can bring about the
        // load.
        books.sceneCode =
        [
            new() { sceneName = "Other", code = "AAAAAA==" },
            new() { sceneName = "Book", code = "ZZZZZZ==", cardCode = "tarsika_dan_lumo" },
        ];
        h.Step();
        h.Runtime.Android.Deliver(new AndroidIntent(AndroidIntent.ActionNdefDiscovered, new AndroidTag(Tag), [new AndroidNdefRecord(kind, value)]));
        h.Step(3);
        Assert.Equal(scene, h.Scene.Name);
        if (scene == "MainMenu")
        {
            // Still an NDEF intent to the reader: logged every frame, its records compared once.
            Assert.Equal(3, Count(NFC.NdefLogLine));
            // The comparison is logged for the kind "other" too, although its equal value loads
            // nothing.
            Assert.Equal(1, Count("tarsika_dan_lumo vs " + value));
            Assert.False(nfc.tagFound);
        }
    }

    [Fact]
    public void A_failing_call_or_handler_shows_its_message_and_the_poll_runs_again_next_frame()
    {
        h.Step();
        // Only one call fails, so the next frame shows whether the poll survived the exception.
        h.Runtime.Android.FailNextCall("Activity is gone");
        h.Step();
        Assert.Equal("Activity is gone", status.Text);
        Assert.False(nfc.tagFound);
        h.Step();
        Assert.Equal("", status.Text);             // a plain launch intent clears the line

        int calls = 0;
        nfc.OnScanFinish += _ =>
        {
            if (++calls == 1)
                throw new InvalidOperationException("handler broke");
        };
        // With no entries the tag cannot load a scene, which would take the reader away before its
        // second try.
        books.sceneCode = [];
        h.Runtime.Android.TapNfcTag(Tag);
        h.Step();
        Assert.Equal("handler broke", status.Text);
        // A handler that throws leaves tagFound false, so the same intent is read again in the
        // next frame and the handler is called a second time.
        Assert.False(nfc.tagFound);
        h.Step();
        Assert.Equal(2, calls);
        Assert.True(nfc.tagFound);
        Assert.Equal(NFC.TagTextPrefix + TagText, status.Text);
    }

    [Fact]
    public void Off_the_phone_the_poll_does_nothing()
    {
        h.Runtime.App.Platform = RuntimePlatform.Desktop;
        h.Runtime.Android.TapNfcTag(Tag);
        h.Step(3);
        // Empty, not "from the scene": the label is cleared even where the poll does nothing.
        Assert.Equal("", status.Text);
        Assert.Empty(nfc.tagID);
        Assert.DoesNotContain(NFC.TechLogLine, h.Log);
        Assert.Equal("MainMenu", h.Scene.Name);
    }

    [Fact]
    public void StartScan_while_polling_still_switches_polling_on_when_it_ends()
    {
        h.Step();
        nfc.StartScan();
        h.StepSeconds(1);
        // StopScan sets tagFound but does not cancel the wait begun by StartScan. Counted from
        // StartScan, polling is still off at 4.5 s and on again at 5.1 s.
        nfc.StopScan();
        h.StepSeconds(3.5);
        Assert.True(nfc.tagFound);
        h.StepSeconds(0.6);
        Assert.False(nfc.tagFound);
    }
}
