using Halaman.Book.Flow;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Scenes;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The device panel's NFC side: buttons that tap the tags the scene's NFC table knows, a menu
/// of the other intents a phone can be handed (and a failing bridge call), and a line saying
/// what the phone holds.
/// </summary>
internal sealed class NfcWidget
{
    /// <summary>A tag to tap when the scene lists none.</summary>
    public static readonly byte[] DemoTag = [0x04, 0xA2, 0x3B, 0x11];

    private const float MenuButtonWidth = 40;
    private const string FailureMessage = "Tag connection lost";

    /// <summary>The other intents a phone can be handed, and a failing bridge call, for trying the reader's paths.</summary>
    private static readonly (string Label, NfcKind Kind)[] NfcMenuItems =
    [
        ("Tech intent without a tag", NfcKind.TechWithoutTag),
        ("NDEF intent with the tag", NfcKind.Ndef),
        ("Tag-discovered intent", NfcKind.Tag),
        ("Intent without NFC", NfcKind.None),
        ("Next bridge call fails", NfcKind.Fail),
    ];

    private readonly AppSession session;
    private readonly PanelUi ui;
    private readonly NfcNote nfcNote = new();
    private Scene? tagsScene;
    private List<byte[]> tags = new();
    private List<byte[]>? labelledTags;
    private string[] tagLabels = [];
    private bool menuOpen;

    public NfcWidget(AppSession session, PanelUi ui)
    {
        this.session = session;
        this.ui = ui;
    }

    /// <summary>Off the emulated phone (--plain-desktop) there is no activity to hand an intent to.</summary>
    private bool NfcOn => session.Runtime.Android.CurrentActivity != null;

    public void TapTag(int index)
    {
        var list = Tags();
        if (index < list.Count)
            session.Runtime.Android.TapNfcTag(list[index]);
    }

    /// <summary>A short panel's one button for the first tag, with the menu beside it.</summary>
    public void DrawShort(Box at)
    {
        if (ui.Button(new Box(at.X, at.Y, at.Width - MenuButtonWidth - 4, at.Height), "NFC (N)", enabled: NfcOn, size: 14))
            TapTag(0);
        Menu(new Box(at.Right - MenuButtonWidth, at.Y, MenuButtonWidth, at.Height));
    }

    /// <summary>A button for each of the first two tags from <paramref name="y"/> down, the menu beside the first, and the phone's line under them.</summary>
    public void Draw(float x, float y, float w, float bottom)
    {
        var labels = TagLabels();
        for (int i = 0; i < labels.Length; i++)
        {
            float tw = i == 0 ? w - MenuButtonWidth - 6 : w;
            if (ui.Button(new Box(x, y, tw, 32), labels[i], enabled: NfcOn, size: 14))
                TapTag(i);
            if (i == 0)
                Menu(new Box(x + w - MenuButtonWidth, y, MenuButtonWidth, 32));
            y += 38;
        }
        // What the phone was handed: an intent, or a failing call that the app's status line shows for one frame only.
        string note = nfcNote.Update(session.Runtime.Android);
        if (y + 16 <= bottom)
            ui.Text(note, x, y, 13, ReferenceEquals(note, NfcNote.FailureTaken) ? Palette.Accent : Palette.TextDim);
    }

    /// <summary>The tag ids the scene's NFC table knows (its sceneCode entries' Base64 codes), else a demo tag.</summary>
    private List<byte[]> Tags()
    {
        var scene = session.Runtime.CurrentScene;
        if (scene == tagsScene)
            return tags;
        tagsScene = scene;
        tags = new List<byte[]>();
        if (scene != null)
        {
            foreach (var o in scene.AllObjects())
            {
                foreach (var c in o.Components)
                {
                    if (c is not ScanNFCBook book)
                        continue;
                    foreach (var entry in book.sceneCode)
                    {
                        if (entry?.code is { Length: > 0 } code)
                        {
                            try
                            {
                                tags.Add(Convert.FromBase64String(code));
                            }
                            catch (FormatException)
                            {
                                // A code that is not Base64 can never match a tag; there is nothing to tap for it.
                            }
                        }
                    }
                }
            }
        }
        if (tags.Count == 0)
            tags.Add(DemoTag);
        return tags;
    }

    /// <summary>The buttons' texts for the first two tags, built again only when the scene's tags change.</summary>
    private string[] TagLabels()
    {
        var list = Tags();
        if (ReferenceEquals(list, labelledTags))
            return tagLabels;
        labelledTags = list;
        tagLabels = new string[Math.Min(2, list.Count)];
        for (int i = 0; i < tagLabels.Length; i++)
            tagLabels[i] = (i == 0 ? "Tap NFC tag (N) " : "Tap tag ") + Convert.ToHexString(list[i]);
        return tagLabels;
    }

    /// <summary>The menu button at <paramref name="at"/> and, while open, its list drawn above it.</summary>
    private void Menu(Box at)
    {
        if (ui.Button(at, "...", selected: menuOpen, enabled: NfcOn, size: 15))
            menuOpen = !menuOpen;
        if (!menuOpen || !NfcOn)
        {
            ui.Overlay = null;
            return;
        }
        const float itemH = 30, width = 230;
        var menu = new Box(at.Right - width, at.Y - 8 - NfcMenuItems.Length * (itemH + 4) - 8, width, NfcMenuItems.Length * (itemH + 4) + 12);
        ui.Overlay = menu;
        Raylib.DrawRectangleRounded(menu.ToRectangle(), 0.08f, 6, Palette.PanelBack);
        Raylib.DrawRectangleRoundedLinesEx(menu.ToRectangle(), 0.08f, 6, 1f, Palette.PanelLine);
        for (int i = 0; i < NfcMenuItems.Length; i++)
        {
            var (label, kind) = NfcMenuItems[i];
            if (!ui.Button(new Box(menu.X + 6, menu.Y + 6 + i * (itemH + 4), width - 12, itemH), label, size: 14, onOverlay: true))
                continue;
            NfcIntents.Give(session.Runtime.Android, kind, Tags()[0], FailureMessage);
            menuOpen = false;
        }
    }
}
