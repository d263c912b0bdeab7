using System.Collections;
using Halaman.Engine.Audio;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Reading;

/// <summary>
/// The content of one page spread. Each time the page is shown it plays its entries in
/// order: one object shown, one narration clip played to its end, the music kept going.
/// Every page of a scene speaks through one shared voice player and one shared music
/// player, so only one page talks at a time and music runs on across pages.
/// </summary>
public sealed class BookContent : Component
{
    /// <summary>Name of the shared narration player's object.</summary>
    public const string VoiceSourceName = "VoSource";

    /// <summary>Name of the shared music player's object.</summary>
    public const string MusicSourceName = "BGMSource";

    /// <summary>One entry of a page: what is shown while its narration plays, and the music under it.</summary>
    public sealed class BookAnimationAndSound
    {
        public SceneObject? animatedObject;
        public AudioClip? voClip;
        public AudioClip? bgmClip;
        public bool loopBgm;
    }

    public BookAnimationAndSound[] content = [];
    [RuntimeState]
    public AudioPlayer voSource = null!;
    [RuntimeState]
    public AudioPlayer bgmSource = null!;
    [RuntimeState]
    public SceneObject? currentAnimatedObject;
    [RuntimeState]
    public bool isInited;

    protected override void OnCreate()
    {
        voSource = SharedPlayer(VoiceSourceName);
        bgmSource = SharedPlayer(MusicSourceName);
        voSource.PlayOnCreate = false;
        voSource.Loop = false;
        bgmSource.PlayOnCreate = false;
        bgmSource.Loop = true;
        bgmSource.Volume = 0.5f;
    }

    private AudioPlayer SharedPlayer(string name)
    {
        var holder = FindObject(name);
        if (holder == null)
            return Scene.CreateObject(name).AddComponent<AudioPlayer>();
        return holder.GetComponent<AudioPlayer>() ?? holder.AddComponent<AudioPlayer>();
    }

    protected override void OnActivate()
    {
        // The first activation is the one at scene load, before the reading controller
        // hides every page; only later ones mean the page was turned to.
        if (isInited)
            StartRoutine(Play());
        else
            isInited = true;
    }

    protected override void OnDeactivate()
    {
        Log.Write("Stop");
        StopAllRoutines();
        voSource?.Stop();
        HideAllEntries();
    }

    /// <summary>Silences narration and music; the players are shared, so every page falls silent.</summary>
    public void StopAllSound()
    {
        voSource?.Stop();
        bgmSource?.Stop();
    }

    private void HideAllEntries()
    {
        foreach (var entry in content)
            entry?.animatedObject?.SetActive(false);
    }

    private IEnumerator Play()
    {
        HideAllEntries();
        foreach (var entry in content)
        {
            if (entry == null)
                continue;
            currentAnimatedObject?.SetActive(false);
            currentAnimatedObject = entry.animatedObject;
            currentAnimatedObject?.SetActive(true);

            voSource.Clip = entry.voClip;
            voSource.Play();

            bgmSource.Loop = entry.loopBgm;
            if (!bgmSource.IsPlaying || bgmSource.Clip != entry.bgmClip)
            {
                bgmSource.Clip = entry.bgmClip;
                bgmSource.Play();
            }

            while (voSource.IsPlaying)
                yield return null;
        }
    }
}
