using System.Collections;
using Halaman.Book.Core;
using Halaman.Engine.Platform;
using Halaman.Engine.Routines;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Flow;

/// <summary>
/// Reads NFC tags on the phone. Every frame while polling it asks the current activity for
/// its intent; a tech-discovered intent's tag id, as Base64 text, is shown in the status line
/// and raised through <see cref="OnScanFinish"/>, and polling stops until a restart. The
/// activity keeps its intent, so a restart reads a tag that is still held again. Off the
/// phone the poll does nothing.
/// </summary>
public sealed class NFC : Component
{
    /// <summary>The default table's status line before a tag's id.</summary>
    public static string TagTextPrefix => AppStrings.Format("", "nfc.tag_text", "");

    /// <summary>The default table's status line for a tag without an id.</summary>
    public static string NoIdText => AppStrings.Get("", "nfc.no_id");

    public const string NdefLogLine = "Tag of type NDEF";
    public const string TechLogLine = "TAG DISCOVERED";
    public const string TagLogLine = "This type of tag is not supported !";

    /// <summary>Seconds from a restart until polling resumes.</summary>
    public const float RestartSeconds = 5f;

    /// <summary>A handler of <see cref="OnScanFinish"/>: the tag id text, or "" for a tag-less intent.</summary>
    public delegate void OnScan(string result);

    public Label? tag_output_text;

    /// <summary>While true, polling is off.</summary>
    [RuntimeState]
    public bool tagFound;

    [RuntimeState]

    public string tagID = "";
    [RuntimeState]
    public AndroidActivity? mActivity;
    [RuntimeState]
    public AndroidIntent? mIntent;
    [RuntimeState]
    public string? sAction = "";

    public event OnScan? OnScanFinish;

    /// <summary>
    /// A handler of <see cref="OnNdefFound"/>: the records of an NDEF-discovered intent's
    /// message. An addition of the desktop edition: a maker's own stickers carry the book's
    /// card code as a record, since their ids are known to nobody beforehand.
    /// </summary>
    public delegate void OnNdef(AndroidNdefRecord[] records);

    /// <summary>Raised once for each NDEF-discovered intent that carries records; polling goes on as for any NDEF intent.</summary>
    public event OnNdef? OnNdefFound;

    private AndroidIntent? ndefReported;

    protected override void OnFirstFrame() => SetStatus("");

    protected override void OnFrame()
    {
        if (!App.IsAndroid || tagFound)
            return;
        try
        {
            Poll();
        }
        catch (Exception ex)
        {
            // A failing call or handler: the message for the reader, and the poll runs again next frame.
            SetStatus(ex.Message);
        }
    }

    private void Poll()
    {
        mActivity = Runtime.Android.GetCurrentActivity();
        mIntent = mActivity.GetIntent();
        sAction = mIntent.GetAction();
        if (sAction == AndroidIntent.ActionNdefDiscovered)
        {
            Log.Write(NdefLogLine);
            // The activity holds the intent until the next one: its records are handed on once.
            if (OnNdefFound != null && !ReferenceEquals(mIntent, ndefReported))
            {
                var records = mIntent.GetNdefRecords();
                ndefReported = mIntent;
                if (records.Length > 0)
                    OnNdefFound(records);
            }
            return;
        }
        if (sAction == AndroidIntent.ActionTechDiscovered)
        {
            Log.Write(TechLogLine);
            var tag = mIntent.GetParcelableExtra(AndroidIntent.ExtraTag);
            if (tag != null)
            {
                string id = Convert.ToBase64String(tag.GetId());
                SetStatus(AppStrings.Format(App.Language, "nfc.tag_text", id));
                tagID = id;
                OnScanFinish?.Invoke(id);
            }
            else
            {
                SetStatus(AppStrings.Get(App.Language, "nfc.no_id"));
                OnScanFinish?.Invoke("");
                StartRoutine(Restart());
            }
            tagFound = true;
            return;
        }
        if (sAction == AndroidIntent.ActionTagDiscovered)
        {
            Log.Write(TagLogLine);
            return;
        }
        SetStatus("");
    }

    /// <summary>Polling resumes <see cref="RestartSeconds"/> from now, even if it is on now.</summary>
    public void StartScan() => StartRoutine(Restart());

    /// <summary>Polling stops at once.</summary>
    public void StopScan() => tagFound = true;

    private IEnumerator Restart()
    {
        restartUntil = Time.SinceStart + RestartSeconds;
        yield return Wait.Seconds(RestartSeconds);
        tagFound = false;
    }

    private double restartUntil = double.NegativeInfinity;

    /// <summary>Seconds until polling resumes after <see cref="StartScan"/> (or a tag without an id); 0 when no restart waits.</summary>
    public double RestartLeft => Math.Max(0, restartUntil - Time.SinceStart);

    private void SetStatus(string text)
    {
        // Label.Text ignores an equal text, so the every-frame "" costs nothing.
        if (tag_output_text != null)
            tag_output_text.Text = text;
    }
}
