using System.Collections;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Flow;

/// <summary>
/// The opening of the app: one image held for <see cref="delay"/> seconds, or several images
/// that fade in and out one after another, and then the scene named by <see cref="nextScene"/>.
/// There is no skip: the splash runs its course once per load.
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>Opacity units per second of the fades, in and out.</summary>
    public const float FadeSpeed = 2f;

    /// <summary>Seconds each image stays fully visible; in one-image mode, the whole splash.</summary>
    public float delay = 3f;

    public string nextScene = "";

    /// <summary>The images of many-image mode, in the order they are shown.</summary>
    public Image[] imageSpashScreen = [];

    /// <summary>True: wait <see cref="delay"/> and go on, leaving the images as the scene has them.</summary>
    public bool oneImage;

    protected override void OnFirstFrame()
    {
        if (oneImage)
        {
            StartRoutine(splashScreenOneImage());
            return;
        }
        foreach (var image in imageSpashScreen)
        {
            if (image == null)
                continue;
            image.SceneObject.EnsureGroup();
            image.SceneObject.SetActive(false);
        }
        StartRoutine(splashScreenManyImage());
    }

    private IEnumerator splashScreenOneImage()
    {
        yield return Wait.Seconds(delay);
        LoadScene(nextScene);
    }

    private IEnumerator splashScreenManyImage()
    {
        for (int i = 0; i < imageSpashScreen.Length; i++)
        {
            var image = imageSpashScreen[i];
            if (image == null)
                continue;
            var shown = image.SceneObject;
            shown.SetActive(true);
            var group = shown.EnsureGroup();
            group.Alpha = 0f;
            while (group.Alpha < 1f)
            {
                group.Alpha += FadeSpeed * Time.DeltaTime;
                yield return null;
            }
            yield return Wait.Seconds(delay);
            while (group.Alpha > 0f)
            {
                group.Alpha -= FadeSpeed * Time.DeltaTime;
                yield return null;
            }
            // The next image starts in this same frame.
            shown.SetActive(false);
        }
        LoadScene(nextScene);
    }
}
