using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Flow;

/// <summary>
/// Book selection by NFC tag: listens to the scene's <see cref="NFC"/> reader and loads the
/// scene of the first table entry whose code equals the tag id text it reports; a tag the table
/// does not hold opens the installed book that claims it, if one does, and is otherwise named in
/// the reader's status line as no installed book's.
/// </summary>
public sealed class ScanNFCBook : Component
{
    /// <summary>One entry of the table: the scene loaded for a tag id text (Base64 of the id bytes).</summary>
    public sealed class SceneCode
    {
        public string sceneName = "";
        public string code = "";

        /// <summary>
        /// The book's card code, as a tag's NDEF record carries it (a text record of exactly
        /// this text, or a URI record ending in "/" and this code); empty: matched by id only.
        /// </summary>
        public string cardCode = "";
    }

    /// <summary>Searched in order; the first entry whose code matches wins.</summary>
    public SceneCode[] sceneCode = [];

    /// <summary>The first NFC reader of the scene, found when this component is created.</summary>
    [RuntimeState]
    public NFC? scanner;

    protected override void OnCreate() => scanner = FindFirst<NFC>();

    protected override void OnActivate()
    {
        if (scanner != null)
        {
            scanner.OnScanFinish += OnScanFinished;
            scanner.OnNdefFound += OnNdefFound;
        }
    }

    protected override void OnDeactivate()
    {
        if (scanner != null)
        {
            scanner.OnScanFinish -= OnScanFinished;
            scanner.OnNdefFound -= OnNdefFound;
        }
    }

    /// <summary>
    /// The reader's NDEF handler: the first entry whose card code a record carries loads its
    /// scene; each entry with a card code compared is logged as "CARDCODE vs VALUE". Failing
    /// that, an installed book whose card text a record carries is opened.
    /// </summary>
    public void OnNdefFound(Halaman.Engine.Platform.AndroidNdefRecord[] records)
    {
        foreach (var entry in sceneCode)
        {
            if (entry == null || entry.cardCode.Length == 0)
                continue;
            foreach (var record in records)
            {
                Log.Write(entry.cardCode + " vs " + record.Value);
                if (Carries(record, entry.cardCode))
                {
                    LoadScene(entry.sceneName);
                    return;
                }
            }
        }
        // An installed book's card text, written on a maker's sticker, opens it as its QR card does.
        if (BookLookup.Of(Runtime) is not { } lookup)
            return;
        foreach (var record in records)
        {
            string? code = record.Kind switch
            {
                "text" => record.Value,
                "uri" => record.Value[(record.Value.LastIndexOf('/') + 1)..],
                _ => null,
            };
            if (code is { Length: > 0 } && lookup.SceneForCard(code) is { } scene)
            {
                LoadScene(scene);
                return;
            }
        }
    }

    private static bool Carries(Halaman.Engine.Platform.AndroidNdefRecord record, string cardCode) => record.Kind switch
    {
        "text" => record.Value == cardCode,
        "uri" => record.Value.Length > cardCode.Length && record.Value.EndsWith(cardCode, StringComparison.Ordinal)
                 && record.Value[record.Value.Length - cardCode.Length - 1] == '/',
        _ => false,
    };

    /// <summary>The reader's handler: every entry compared is logged as "CODE vs RESULT".</summary>
    public void OnScanFinished(string result)
    {
        foreach (var entry in sceneCode)
        {
            if (entry == null)
                continue;
            Log.Write(entry.code + " vs " + result);
            if (entry.code == result)
            {
                LoadScene(entry.sceneName);
                return;
            }
        }
        // Only an app that knows its installed books can say a tag names none of them.
        if (result.Length == 0 || BookLookup.Of(Runtime) is not { } lookup)
            return;
        if (lookup.SceneForTag(result) is { } scene)
        {
            LoadScene(scene);
            return;
        }
        Log.Write(BookMessages.UnknownCard(result));
        if (scanner?.tag_output_text != null)
            scanner.tag_output_text.Text = BookMessages.UnknownCard(result, App.Language);
    }
}
