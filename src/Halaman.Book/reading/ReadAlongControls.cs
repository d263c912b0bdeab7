using Halaman.Book.Core;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Reading;

/// <summary>
/// The reader's own controls of a book scene: replay, which plays the spread on screen again
/// from its first entry, and the switch between being read to and reading alone. Reading alone
/// keeps the pages and their text but silences the narration (and lights no word); a touched
/// word is still spoken. The choice is kept per book in the store.
/// <para>
/// The controls also make every entry's story text read along: the first label under each
/// entry's object of every page gets a <see cref="ReadAlongCaption"/>, unless it has one, so
/// a book needs nothing more than its timing files beside the narration.
/// </para>
/// </summary>
public sealed class ReadAlongControls : Component
{
    /// <summary>Shown on the switch while the book reads to the child.</summary>
    public const string ReadToMeKey = "readalong.read_to_me";

    /// <summary>Shown on the switch while the child reads alone.</summary>
    public const string ReadMyselfKey = "readalong.read_myself";

    public MagneticBook? magneticBook;
    public Button? replayBtn;
    public Button? modeBtn;
    public Label? modeText;

    private AudioPlayer? voice;

    /// <summary>The child reads alone: no narration, no word lit.</summary>
    public bool ReadMyself { get; private set; }

    /// <summary>The store key of the choice: "abc_read_myself" for book "abc", 1 when reading alone.</summary>
    public static string ModeKey(string bookId) => bookId + "_read_myself";

    protected override void OnCreate()
    {
        magneticBook ??= FindFirst<MagneticBook>();
        if (magneticBook != null)
            ReadMyself = Store.GetInt(ModeKey(magneticBook.bookId), 0) == 1;
        AttachCaptions();
        if (replayBtn != null)
            replayBtn.Clicked += Replay;
        if (modeBtn != null)
            modeBtn.Clicked += ToggleMode;
    }

    protected override void OnFirstFrame()
    {
        voice = FindObject(BookContent.VoiceSourceName)?.GetComponent<AudioPlayer>();
        Apply();
    }

    private void AttachCaptions()
    {
        if (magneticBook == null)
            return;
        foreach (var page in magneticBook.contents)
        {
            if (page?.bookContent is not { } content)
                continue;
            foreach (var entry in content.content)
            {
                if (entry?.animatedObject is not { } shown || FirstLabel(shown) is not { } text)
                    continue;
                if (text.GetComponent<ReadAlongCaption>() == null)
                    text.SceneObject.AddComponent<ReadAlongCaption>().narration = entry.voClip;
            }
        }
    }

    private static Label? FirstLabel(SceneObject o)
    {
        if (o.GetComponent<Label>() is { } own)
            return own;
        foreach (var child in o.Children)
        {
            if (FirstLabel(child) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Plays the spread on screen again from its first entry; nothing while no spread is shown.</summary>
    public void Replay()
    {
        if (magneticBook == null)
            return;
        int page = magneticBook.currentPage;
        if (page < 0 || page >= magneticBook.contents.Length || magneticBook.contents[page]?.bookContent is not { } content)
            return;
        var obj = content.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        // Hidden and shown again, as a page turn does: the narration stops and starts from its first entry.
        obj.SetActive(false);
        obj.SetActive(true);
    }

    /// <summary>Switches between being read to and reading alone, and keeps the choice for the book.</summary>
    public void ToggleMode()
    {
        ReadMyself = !ReadMyself;
        if (magneticBook != null)
            Store.SetInt(ModeKey(magneticBook.bookId), ReadMyself ? 1 : 0);
        Apply();
    }

    private void Apply()
    {
        if (voice != null)
            voice.Volume = ReadMyself ? 0f : 1f;
        if (modeText != null)
            modeText.Text = AppStrings.Get(App.Language, ReadMyself ? ReadMyselfKey : ReadToMeKey);
    }
}
