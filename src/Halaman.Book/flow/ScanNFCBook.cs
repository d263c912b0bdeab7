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
            scanner.OnScanFinish += OnScanFinished;
    }

    protected override void OnDeactivate()
    {
        if (scanner != null)
            scanner.OnScanFinish -= OnScanFinished;
    }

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
        string message = BookMessages.UnknownCard(result);
        Log.Write(message);
        if (scanner?.tag_output_text != null)
            scanner.tag_output_text.Text = message;
    }
}
