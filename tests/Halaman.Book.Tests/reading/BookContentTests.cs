/*
 * Pins down how a page plays its entries one after another: narration through one shared player,
 * music through another, and one visible object per entry. The helper scene starts with the pages
 * active and then hides them, which uses up each page's silent first activation, so a later Show
 * is what starts playback. Playback is driven by activating and deactivating the page object, and
 * narration runs on only as the harness is stepped. Because the players are shared, a test can
 * read them through page 0 whichever page is showing.
 */
using Halaman.Book.Reading;
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Reading;

/// <summary>Page playback on the shared narration and music players.</summary>
public class BookContentTests
{
    /// <summary>A scene of pages that start active (as in a book scene) and are then hidden, as the controller does at start-up.</summary>
    private sealed class Pages : IDisposable
    {
        public Harness H { get; } = new(0.1f);
        public BookContent[] Content { get; }
        public SceneObject[][] Entries { get; }

        /// <summary>
        /// The factory receives the page index and the entry index; animatedObject is overwritten
        /// here, so a factory need not set it. The extra action runs first, so objects it adds are
        /// already there when the pages start.
        /// </summary>
        public Pages(int pages, Func<int, int, BookContent.BookAnimationAndSound> entry, int entriesPerPage = 2, Action<Scene>? extra = null)
        {
            var scene = Harness.NewScene();
            extra?.Invoke(scene);
            Content = new BookContent[pages];
            Entries = new SceneObject[pages][];
            for (int p = 0; p < pages; p++)
            {
                var page = scene.CreateObject("Page" + p);
                Content[p] = page.AddComponent<BookContent>();
                Entries[p] = new SceneObject[entriesPerPage];
                var list = new BookContent.BookAnimationAndSound[entriesPerPage];
                for (int e = 0; e < entriesPerPage; e++)
                {
                    Entries[p][e] = scene.CreateObject($"P{p}E{e}", page);
                    list[e] = entry(p, e);
                    list[e].animatedObject = Entries[p][e];
                }
                Content[p].content = list;
            }
            H.Start(scene);
            foreach (var c in Content)
                c.SceneObject.SetActive(false);
        }

        public AudioPlayer Vo => Content[0].voSource;
        public AudioPlayer Bgm => Content[0].bgmSource;

        /// <summary>
        /// Hides all pages before showing one, so the old page stops its narration before the new
        /// one starts on the shared player; the other way round, the old page's stop would cut off
        /// the new narration. Showing the page already on screen therefore restarts it.
        /// </summary>
        public void Show(int page)
        {
            foreach (var c in Content)
                c.SceneObject.SetActive(false);
            Content[page].SceneObject.SetActive(true);
        }

        public bool[] Visible(int page) => Entries[page].Select(e => e.ActiveSelf).ToArray();

        public void Dispose() => H.Dispose();
    }

    private static readonly AudioClip SongA = AudioClip.Silence("songA", 20f);
    private static readonly AudioClip SongB = AudioClip.Silence("songB", 20f);

    private static BookContent.BookAnimationAndSound Entry(AudioClip? vo, AudioClip? bgm, bool loop = true) =>
        new() { voClip = vo, bgmClip = bgm, loopBgm = loop };

    /// <summary>
    /// Two pages of two entries, each with 2 s of narration, so a page's narration lasts 4 s.
    /// Without a music function, both pages share SongA.
    /// </summary>
    private static Pages TwoSecondEntries(Func<int, AudioClip?>? music = null) =>
        new(2, (p, e) => Entry(AudioClip.Silence($"vo{p}{e}", 2f), (music ?? (_ => SongA))(p)));

    [Fact]
    public void Players_are_made_once_and_shared_with_their_settings()
    {
        using var pages = TwoSecondEntries();
        var scene = pages.H.Scene;
        Assert.Single(scene.AllObjects(), o => o.Name == "VoSource");
        Assert.Single(scene.AllObjects(), o => o.Name == "BGMSource");
        Assert.Same(pages.Content[0].voSource, pages.Content[1].voSource);
        Assert.Same(pages.Content[0].bgmSource, pages.Content[1].bgmSource);
        Assert.False(pages.Vo.Loop || pages.Vo.PlayOnCreate);
        Assert.True(pages.Bgm.Loop);
        Assert.False(pages.Bgm.PlayOnCreate);
        Assert.Equal(0.5f, pages.Bgm.Volume);
    }

    [Fact]
    public void Players_already_in_the_scene_are_used()
    {
        AudioPlayer? vo = null, bgm = null;
        using var pages = new Pages(1, (_, _) => Entry(null, null), extra: scene =>
        {
            vo = scene.CreateObject("VoSource").AddComponent<AudioPlayer>();
            bgm = scene.CreateObject("BGMSource").AddComponent<AudioPlayer>();
        });
        Assert.Same(vo, pages.Vo);
        Assert.Same(bgm, pages.Bgm);
        Assert.Equal(3, pages.H.Scene.Roots.Count);
    }

    [Fact]
    public void First_activation_is_silent_and_later_ones_play_the_entries_in_order()
    {
        using var pages = TwoSecondEntries();
        Assert.All(pages.Content, c => Assert.True(c.isInited));
        Assert.False(pages.Vo.IsPlaying);
        Assert.False(pages.Bgm.IsPlaying);

        pages.Show(0);
        Assert.Equal([true, false], pages.Visible(0));
        Assert.Equal("vo00", pages.Vo.Clip!.Name);
        Assert.True(pages.Vo.IsPlaying);
        Assert.Same(SongA, pages.Bgm.Clip);
        Assert.True(pages.Bgm.IsPlaying);

        pages.H.StepSeconds(2.05);
        Assert.Equal([false, true], pages.Visible(0));
        Assert.Equal("vo01", pages.Vo.Clip!.Name);

        // 7.05 s in all: the second narration ended at about 4 s, while the 20 s song is still
        // running.
        pages.H.StepSeconds(5);
        Assert.Equal([false, true], pages.Visible(0));   // the last entry stays
        Assert.False(pages.Vo.IsPlaying);
        Assert.True(pages.Bgm.IsPlaying);
    }

    [Fact]
    public void Page_object_hidden_at_load_is_silent_the_first_time_it_is_shown()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var page = scene.CreateObject("Page", active: false);
        var content = page.AddComponent<BookContent>();
        content.content = [new() { animatedObject = scene.CreateObject("E", page, active: false), voClip = AudioClip.Silence("vo", 1f) }];
        h.Start(scene);
        // The silent first activation belongs to the page itself, not to scene loading: it is
        // spent here although the scene has already started, and the next activation plays.
        page.SetActive(true);
        Assert.False(content.voSource.IsPlaying);
        page.SetActive(false);
        page.SetActive(true);
        Assert.True(content.voSource.IsPlaying);
    }

    [Fact]
    public void Leaving_a_page_mid_narration_stops_it_and_showing_it_again_starts_from_the_first_entry()
    {
        using var pages = TwoSecondEntries();
        pages.Show(0);
        // 2.5 s lands half a second into the second entry, so a restart from the first can be told
        // from a resume.
        pages.H.StepSeconds(2.5);
        Assert.Equal("vo01", pages.Vo.Clip!.Name);

        pages.Content[0].SceneObject.SetActive(false);
        Assert.False(pages.Vo.IsPlaying);
        Assert.Equal([false, false], pages.Visible(0));
        Assert.True(pages.Bgm.IsPlaying);                  // music runs on
        Assert.Contains("Stop", pages.H.Log);

        // Longer than the 1.5 s left of vo01, so a routine still waiting for its end would show up
        // here.
        pages.H.StepSeconds(3);
        Assert.Equal([false, false], pages.Visible(0));    // the ended routine does not come back

        pages.Show(0);
        Assert.Equal([true, false], pages.Visible(0));
        Assert.Equal("vo00", pages.Vo.Clip!.Name);
    }

    [Fact]
    public void Same_music_on_the_next_page_goes_on_while_other_music_restarts()
    {
        using var pages = new Pages(3, (p, e) => Entry(AudioClip.Silence("vo", 1f), p < 2 ? SongA : SongB, loop: p != 1));
        pages.Show(0);
        pages.H.StepSeconds(1.5);
        // Taken during the second entry, after the 1 s of the first, so any effect of naming the
        // same song again within a page is already counted. No frame runs before the comparison
        // below, which lets the position be compared exactly.
        int plays = pages.Bgm.PlayCount;
        double position = pages.Bgm.Position;

        pages.Show(1);
        Assert.Equal(plays, pages.Bgm.PlayCount);
        Assert.Equal(position, pages.Bgm.Position);
        Assert.False(pages.Bgm.Loop);                     // only the loop flag is set again

        pages.Show(2);
        Assert.Equal(plays + 1, pages.Bgm.PlayCount);
        Assert.Same(SongB, pages.Bgm.Clip);
        Assert.Equal(0, pages.Bgm.Position);
    }

    [Fact]
    public void Entries_without_narration_flash_by_and_without_music_silence_it()
    {
        // On page 1, entry 0 names SongA and entries 1 and 2 name no music. With no narration to
        // wait for, all three run within Show, without a frame stepped: the last stays visible,
        // and its missing music stops the song page 0 had started.
        using var pages = new Pages(2, (p, e) => p == 0 ? Entry(AudioClip.Silence("vo", 1f), SongA) : Entry(null, e == 0 ? SongA : null), entriesPerPage: 3);
        pages.Show(0);
        Assert.True(pages.Bgm.IsPlaying);
        pages.Show(1);
        Assert.Equal([false, false, true], pages.Visible(1));
        Assert.False(pages.Bgm.IsPlaying);
        Assert.False(pages.Vo.IsPlaying);
    }

    [Fact]
    public void Page_without_entries_shows_nothing_and_leaves_the_music()
    {
        using var pages = new Pages(2, (p, e) => Entry(AudioClip.Silence("vo", 1f), SongA), entriesPerPage: 1);
        pages.Content[1].content = [];
        pages.Show(0);
        pages.Show(1);
        Assert.True(pages.Bgm.IsPlaying);
        Assert.Same(SongA, pages.Bgm.Clip);
        Assert.Equal([false], pages.Visible(0));
    }

    [Fact]
    public void StopAllSound_on_any_page_silences_every_page()
    {
        using var pages = TwoSecondEntries();
        pages.Show(0);
        // Called on the hidden page 1 while page 0 is playing; it works because both pages hold
        // the same two players.
        pages.Content[1].StopAllSound();
        Assert.False(pages.Vo.IsPlaying);
        Assert.False(pages.Bgm.IsPlaying);
    }
}
