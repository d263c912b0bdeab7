using System.Collections;
using Halaman.Engine.Audio;
using Halaman.Engine.Routines;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Book.Flow;

/// <summary>
/// The title screen's controller. Its intro fades the three title texts in one after the
/// other, starts the narration and the music and shows the particle effect; from then on the
/// first touch anywhere starts book selection and fades the foreground layer away. Only the
/// first touch of a scene load counts. The opacity of each text and of the foreground is the
/// UI group of the object named.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>Opacity units per second at which each title text fades in.</summary>
    public const float TextFadeSpeed = 0.5f;

    /// <summary>Opacity units per second at which the foreground fades out after the tap.</summary>
    public const float ForegroundFadeSpeed = 1f;

    /// <summary>Seconds between the narration and the music.</summary>
    public const float MusicDelay = 2f;

    public SelectBook? selectBook;
    public SceneObject? foreground;
    public SceneObject? text1;
    public SceneObject? text2;
    public SceneObject? text3;
    public SceneObject? particleEffect;
    public AudioPlayer? vo;
    public AudioPlayer? bgm;

    /// <summary>What asks for the touch ("Sentuh layar untuk memulai"): hidden until touches are accepted, so it never asks in vain.</summary>
    public SceneObject[] touchPrompt = [];
    [RuntimeState]
    public bool allowToTap;
    [RuntimeState]
    public bool isTapped;

    protected override void OnCreate()
    {
        text1?.EnsureGroup().Alpha = 0f;
        text2?.EnsureGroup().Alpha = 0f;
        text3?.EnsureGroup().Alpha = 0f;
        particleEffect?.SetActive(false);
        foreach (var prompt in touchPrompt)
            prompt?.SetActive(false);
    }

    protected override void OnFirstFrame() => StartRoutine(Intro());

    protected override void OnFrame()
    {
        // The held state, not only a press: a finger resting on the screen since before the
        // taps were allowed counts at the first check that allows them. A press counts too,
        // for a tap whose press and release fell within one frame holds nothing.
        if (allowToTap && !isTapped && (Input.TouchCount > 0 || Input.PointerHeld || Input.PointerPressed))
        {
            isTapped = true;
            StartRoutine(Tapped());
        }
    }

    // The fades are written out, not nested routines: a nested routine resumes its caller a
    // frame late, and each step begins in the very frame the one before it ends.
    private IEnumerator Intro()
    {
        var first = Group(text1);
        while (first.Alpha < 1f)
        {
            first.Alpha += TextFadeSpeed * Time.DeltaTime;
            yield return null;
        }
        vo?.Play();
        bgm?.PlayDelayed(MusicDelay);
        var second = Group(text2);
        while (second.Alpha < 1f)
        {
            second.Alpha += TextFadeSpeed * Time.DeltaTime;
            yield return null;
        }
        particleEffect?.SetActive(true);
        yield return Wait.Seconds(1f);
        allowToTap = true;
        foreach (var prompt in touchPrompt)
            prompt?.SetActive(true);
        var third = Group(text3);
        while (third.Alpha < 1f)
        {
            third.Alpha += TextFadeSpeed * Time.DeltaTime;
            yield return null;
        }
    }

    private IEnumerator Tapped()
    {
        selectBook?.StartScan();
        yield return Wait.Seconds(0.5f);
        if (foreground == null)
            yield break;
        var group = foreground.EnsureGroup();
        while (group.Alpha > 0f)
        {
            group.Alpha -= ForegroundFadeSpeed * Time.DeltaTime;
            yield return null;
        }
        foreground.SetActive(false);
    }

    // A text left out of the scene has nothing to fade: a group of its own stands in for it.
    private static UiGroup Group(SceneObject? text) => text?.EnsureGroup() ?? new UiGroup { Alpha = 1f };
}
