/*
 * Checks how the scene loader turns JSON text into a tree of objects and components, and how it
 * words its refusals. One large sample scene serves the tests of good input, which load it, look
 * objects up by path and compare what the components received. A table of small bad scenes pins
 * the message for each mistake, and a seeded run of random damage to the sample looks for failures
 * the loader does not report properly. The remaining tests cover scene names, throwing setters,
 * asset listing and custom keys. They share a loader and asset folder made by the constructor and
 * released by Dispose.
 */
using System.Numerics;
using Halaman.Engine.Animation;
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.Tests.Assets;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.SceneFiles;

/// <summary>
/// xUnit makes a new instance for each test and for each row of a theory, so a test may write into
/// its assets or add a reader to its loader without affecting the others.
/// </summary>
public sealed class SceneFileLoaderTests : IDisposable
{
    /// <summary>
    /// Owned by this instance and released in Dispose. Its cache backs the loader, and its Root and
    /// Parent supply the machine-dependent paths that some expected messages contain.
    /// </summary>
    private readonly TestAssets assets = new();
    /// <summary>
    /// Two loads through this field share one asset cache, which the sharing test depends on.
    /// </summary>
    private readonly SceneFileLoader loader;

    /// <summary>
    /// A scene names its component classes by text, so the assembly holding Everything, Other and
    /// Throwing has to be registered before a scene can use them. Engine types such as Label and
    /// Image resolve in these tests without a registration here.
    /// </summary>
    public SceneFileLoaderTests()
    {
        var types = new ComponentTypes();
        types.Register(typeof(Everything).Assembly);
        loader = new SceneFileLoader(assets.Cache, types);
    }

    /// <summary>
    /// xUnit calls this after each test, whether it passed or failed.
    /// </summary>
    public void Dispose() => assets.Dispose();

    /// <summary>
    /// The sample of good input, which must stay loadable as it stands. Everything sits on Canvas
    /// and points at objects declared further down, so loading it also shows that references may
    /// look ahead. Panel starts inactive with a group that refuses interaction, which the click
    /// test has to undo. The damage test picks tokens from this text by index, so an edit here also
    /// changes which damage it tries.
    /// </summary>
    private const string Full = """
    {
      // Comments and trailing commas are allowed.
      "name": "Everything",
      "objects": [
        {
          "name": "Canvas",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "position": [0, 0], "size": [0, 0] },
          "components": [
            { "type": "Image", "Color": "#20304aff", "Texture": "images/two.png", "PreserveAspect": true },
            {
              "type": "Everything",
              "bookId": "tarsika_dan_lumo", "count": 3, "speed": 2.5, "ratio": 0.25, "flag": true, "big": 9000000000,
              "side": "KANAN", "distance": [10, -20], "accel": [0, 0, -1], "tint": "#ff000080",
              "panel": "Canvas/Panel", "label": "Canvas/Panel/Title", "button": "Canvas/Panel/Go:Button",
              "anyComponent": "Canvas/Panel/Go:Other",
              "clip": "audio/beep.wav", "picture": "images/two.png",
              "entries": [
                { "animatedObject": "Canvas/Panel", "voClip": "audio/tone.ogg", "loopBgm": true, "side": 2 },
                { "animatedObject": null, "voClip": null }
              ],
              "numbers": [1, 2, 3],
              "images": ["Canvas", "Canvas/Panel/Picture"],
              "showAfter": ["Canvas/Panel", null],
              "single": { "side": "ATAS" },
              "pair": { "b": 0.5 },
              "maybe": null,
              "table": { "page_cover": 12.5 },
              "Gauge": 0.75,
            }
          ],
          "children": [
            {
              "name": "Panel",
              "active": false,
              "rect": { "position": [5, 6], "size": [300, 200], "scale": [2, 3, 1], "rotation": [0, 0, 45] },
              "group": { "alpha": 0.5, "interactable": false },
              "children": [
                { "name": "Title", "components": [ { "type": "Label", "Text": "Halo <color=red>dunia</color>", "FontSize": 60, "Color": "white", "Alignment": "Top" } ] },
                { "name": "Go", "components": [
                    { "type": "Other" },
                    { "type": "Button", "Interactable": true, "onClick": [
                        { "target": "Canvas:Everything", "operation": "Press" },
                        { "target": "Canvas/Panel/Go", "operation": "Hit" } ] } ] },
                { "name": "Picture", "components": [ { "type": "Image", "RaycastTarget": false } ] },
                { "name": "Field", "rect": { "position": [0, 400] }, "components": [ { "type": "InputField", "ContentType": "IntegerNumber", "Text": "12" } ] },
                { "name": "Player", "components": [ { "type": "AudioPlayer", "Clip": "audio/tone.ogg", "Loop": true, "Volume": 0.5, "PlayOnCreate": true } ] },
                { "name": "Anim", "rect": { "rotation": 30 }, "components": [ { "type": "KeyframeAnimator", "clips": [
                    { "name": "tap", "length": 1.0, "loop": true, "tracks": [
                      { "target": "", "property": "Scale", "interpolation": "Linear", "keys": [ [0, 1, 1, 1], [0.5, 1.2, 1.2, 1] ] },
                      { "target": "Star", "property": "Opacity", "interpolation": "Step", "keys": [ [0, 0], [0.5, 1] ] } ] },
                    { "name": "idle", "tracks": [ { "property": "Position", "keys": [ [0, 0, 0], [2, 10, 0] ] } ] } ] } ],
                  "children": [ { "name": "Star" } ] }
              ]
            }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// Each assertion below pairs with a key of the sample, so a key added there needs its own
    /// check here; a value the loader dropped silently would otherwise go unnoticed.
    /// </summary>
    [Fact]
    public void A_file_with_every_kind_of_field_builds_the_tree_it_describes()
    {
        // The second argument is the name to use in messages. The JSON comes from the first, so no
        // file called every.scene.json has to exist.
        var scene = loader.LoadJson(Full, "every.scene.json");

        Assert.Equal("Everything", scene.Name);
        // Loading builds the scene but does not start it; the click test does that separately
        // through its harness.
        Assert.False(scene.IsLive);
        var canvas = Assert.Single(scene.Roots);
        Assert.Equal(new Vector2(1, 1), canvas.Rect.AnchorMax);
        Assert.Equal(Vector2.Zero, canvas.Rect.Size);
        // A path lists object names from a root, joined by '/'. The lookup finds Panel although
        // the file marks it inactive.
        var panel = scene.FindByPath("Canvas/Panel")!;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(new Vector2(5, 6), panel.Rect.AnchoredPosition);
        Assert.Equal(new Vector3(2, 3, 1), panel.Rect.LocalScale);
        // Panel gives its rotation as three numbers, which map to x, y and z in order.
        Assert.Equal(new Vector3(0, 0, 45), panel.Rect.LocalRotation);
        Assert.Equal(0.5f, panel.Group!.Alpha);
        Assert.False(panel.Group.Interactable);
        Assert.Equal(new[] { "Title", "Go", "Picture", "Field", "Player", "Anim" }, panel.Children.Select(c => c.Name));
        // Anim gives its rotation as the single number 30. The short form turns about z, so it
        // equals [0, 0, 30].
        Assert.Equal(new Vector3(0, 0, 30), scene.FindByPath("Canvas/Panel/Anim")!.Rect.LocalRotation);
        // Rect keys not given keep their defaults.
        var title = scene.FindByPath("Canvas/Panel/Title")!;
        // Title has no rect at all, so its size and anchors are entirely the defaults: 100 by 100,
        // anchored at the middle of its parent.
        Assert.Equal(new Vector2(100, 100), title.Rect.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), title.Rect.AnchorMin);

        var image = canvas.GetComponent<Image>()!;
        // The expected colour comes from the same hex text as the sample, so this checks that the
        // field received it. The tint assertion further down checks the hex conversion itself
        // against numbers.
        Assert.True(Color4.TryParseHex("#20304aff", out var bg));
        Assert.Equal(bg, image.Color);
        Assert.Equal((2, 1), (image.Texture!.Width, image.Texture.Height));
        // Two pixels of four bytes each: opaque red, then blue with alpha 128. Blue stays at 255
        // beside that alpha, so the colours are not multiplied by their opacity on decoding.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, image.Texture.Rgba);
        Assert.True(image.PreserveAspect);

        var e = canvas.GetComponent<Everything>()!;
        Assert.Equal("tarsika_dan_lumo", e.bookId);
        Assert.Equal(3, e.count);
        Assert.Equal(2.5f, e.speed);
        Assert.Equal(0.25, e.ratio);
        Assert.True(e.flag);
        // Nine billion is beyond the Int32 limit of 2147483647, so this fails if whole numbers
        // pass through a 32-bit value on the way to the field.
        Assert.Equal(9000000000L, e.big);
        Assert.Equal(Side.KANAN, e.side);
        Assert.Equal(new Vector2(10, -20), e.distance);
        Assert.Equal(new Vector3(0, 0, -1), e.accel);
        // In "#ff000080" the last pair is alpha: hex 80 is 128, and 128 / 255 is about 0.502.
        // Dividing by 256 would give exactly 0.5 and fail here.
        Assert.Equal(new Color4(1, 0, 0, 128 / 255f), e.tint);
        // The reference must be the very object in the tree, not an equal copy. Panel comes after
        // the component that names it, so the path can be resolved only once the children exist.
        Assert.Same(panel, e.panel);
        // The path "Canvas/Panel/Title" has no ":Type" ending; the field's own type is enough to
        // pick the Label on that object.
        Assert.Same(title.GetComponent<Label>(), e.label);
        var go = scene.FindByPath("Canvas/Panel/Go")!;
        Assert.Same(go.GetComponent<Button>(), e.button);
        // Go carries both Other and Button. The endings ":Other" and ":Button" decide which one
        // each field receives.
        Assert.Same(go.GetComponent<Other>(), e.anyComponent);
        Assert.Equal(4, e.clip!.FrameCount);
        // The Image component and this field both name images/two.png, and one decoded texture
        // serves both.
        Assert.Same(image.Texture, e.picture);
        Assert.Equal(2, e.entries.Length);
        Assert.Same(panel, e.entries[0].animatedObject);
        Assert.Equal(2000, e.entries[0].voClip!.FrameCount);
        Assert.True(e.entries[0].loopBgm);
        // The file writes this enum as the number 2, while the component's own side is written as
        // the name "KANAN". Both forms are accepted, and 2 is KIRI.
        Assert.Equal(Side.KIRI, e.entries[0].side);
        // An explicit null is allowed for object and asset references and leaves them empty. Value
        // types such as flag refuse it, as a row of the bad-file table shows.
        Assert.Null(e.entries[1].animatedObject);
        Assert.Null(e.entries[1].voClip);
        Assert.Equal(new[] { 1, 2, 3 }, e.numbers);
        // Each path in a list resolves by the element type, so "Canvas" alone yields the Image
        // there and not the Everything beside it.
        Assert.Equal(new[] { image, scene.FindByPath("Canvas/Panel/Picture")!.GetComponent<Image>() }, e.images);
        // A null inside a list keeps its place, so the result still has two items and later
        // positions do not shift.
        Assert.Equal(new[] { panel, null }, e.showAfter);
        // A nested record keeps the defaults of the keys the file does not give.
        Assert.Equal(Side.ATAS, e.single.side);
        Assert.True(e.single.loopBgm);
        // The file gives only b. The 9 in a is the value already present, so the loader must fill
        // in the existing pair and not start from a zeroed one.
        Assert.Equal(new Pair { a = 9, b = 0.5f }, e.pair);
        Assert.Null(e.maybe);
        Assert.Equal(12.5f, e.table["page_cover"]);
        Assert.Equal(0.75f, e.Gauge);
        // The sample has no key for this field, so it must still hold its initial value after
        // loading.
        Assert.Equal("keep", e.untouched);

        var label = title.GetComponent<Label>()!;
        Assert.Equal("Halo <color=red>dunia</color>", label.Text);
        Assert.Equal(60f, label.FontSize);
        Assert.Equal(Color4.White, label.Color);
        Assert.Equal(TextAlign.Top, label.Alignment);
        Assert.False(scene.FindByPath("Canvas/Panel/Picture")!.GetComponent<Image>()!.RaycastTarget);
        var field = scene.FindByPath("Canvas/Panel/Field")!.GetComponent<InputField>()!;
        Assert.Equal((InputContentType.IntegerNumber, "12"), (field.ContentType, field.Text));
        var player = scene.FindByPath("Canvas/Panel/Player")!.GetComponent<AudioPlayer>()!;
        // The player and the first entry both name audio/tone.ogg and must hold the same clip
        // object, as with the shared picture.
        Assert.Same(e.entries[0].voClip, player.Clip);
        Assert.True(player.Loop && player.PlayOnCreate);
        Assert.Equal(0.5f, player.Volume);

        var animator = scene.FindByPath("Canvas/Panel/Anim")!.GetComponent<KeyframeAnimator>()!;
        Assert.True(animator.HasClip("tap") && animator.HasClip("idle"));
        var tap = animator.Clips.Single(c => c.Name == "tap");
        // The length is the 1.0 written in the file, although the last key lies at 0.5. A given
        // length wins over the keys.
        Assert.Equal((1f, true, 2), (tap.Length, tap.Loop, tap.Tracks.Count));
        // A Scale key is written [time, x, y, z], so [0.5, 1.2, 1.2, 1] becomes time 0.5 with the
        // vector (1.2, 1.2, 1).
        Assert.Equal(new Keyframe(0.5f, new Vector3(1.2f, 1.2f, 1)), tap.Tracks[0].Keys[1]);
        // The track's target is a path relative to the animator's object: "Star" is the child of
        // Anim. The first track's empty target and the track of "idle" that leaves it out are
        // accepted as well.
        Assert.Equal(("Star", TrackProperty.Opacity, Interpolation.Step), (tap.Tracks[1].Target, tap.Tracks[1].Property, tap.Tracks[1].Interpolation));
        // A clip without a length lasts until its last key.
        Assert.Equal(2f, animator.Clips.Single(c => c.Name == "idle").Length);
    }

    /// <summary>
    /// Follows click bindings from the file to the calls they cause, through a started scene and a
    /// simulated tap, so it covers the wiring and not only the stored data.
    /// </summary>
    [Fact]
    public void A_click_bound_in_the_file_calls_the_named_operations_when_the_button_is_tapped()
    {
        using var harness = new Harness();
        var scene = loader.LoadJson(Full, "every.scene.json");
        // The file leaves Panel inactive, and the button sits inside it. Activating it before the
        // harness starts the scene makes the button part of the active tree from the beginning.
        scene.FindByPath("Canvas/Panel")!.SetActiveSilently(true);
        harness.Start(scene);
        var go = scene.FindByPath("Canvas/Panel/Go")!;
        // The panel's group refuses taps; let the tap reach the button.
        go.Parent!.Group!.Interactable = true;
        // The canvas picture accepts taps by the sample's settings; switching that off leaves it
        // out of the contest for this one.
        scene.FindByPath("Canvas")!.GetComponent<Image>()!.RaycastTarget = false;

        harness.Tap(go);

        // The binding "Canvas:Everything" names its component outright. One tap must give exactly
        // one call, so a binding attached twice would show as 2.
        Assert.Equal(1, scene.Roots[0].GetComponent<Everything>()!.pressed);
        // This binding's target is only "Canvas/Panel/Go", without a type. The operation Hit is
        // found on Other although the same object also has a Button.
        Assert.Equal(1, go.GetComponent<Other>()!.hits);
    }

    /// <summary>
    /// Loads the same text twice through one loader. The scenes are separate, but the clip and
    /// texture inside them must be the same instances; equal copies would mean a second decoding
    /// and twice the memory.
    /// </summary>
    [Fact]
    public void Assets_are_decoded_once_and_shared_between_scenes()
    {
        var a = loader.LoadJson(Full, "every.scene.json");
        var b = loader.LoadJson(Full, "every.scene.json");
        Assert.Same(a.Roots[0].GetComponent<Everything>()!.clip, b.Roots[0].GetComponent<Everything>()!.clip);
        Assert.Same(a.Roots[0].GetComponent<Image>()!.Texture, b.Roots[0].GetComponent<Image>()!.Texture);
    }

    /// <summary>
    /// The file name that expected messages quote; nothing with this name is read. Within this
    /// class the plain name File means this text and hides System.IO.File.
    /// </summary>
    private const string File = "bad.scene.json";

    /// <summary>
    /// The doubled dollar sign makes {{objects}} the inserted part and leaves single braces as
    /// JSON. The argument goes in verbatim, so it may be empty, one object or several joined by
    /// commas. The scene name is always "Bad", which the scene-list test relies on.
    /// </summary>
    private static string Scene(string objects) => $$"""{ "name": "Bad", "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Puts the component on a root object called Canvas, which is why most expected places begin
    /// with $.objects[0].components[0] and mention object "Canvas". The component text may hold
    /// several components joined by commas, as the click rows use to give Canvas a second one.
    /// </summary>
    private static string Comp(string component, string children = "") =>
        Scene($$"""{ "name": "Canvas", "components": [ {{component}} ], "children": [ {{children}} ] }""");

    /// <summary>
    /// Each row is a bad scene and the whole message it must give. In the interpolated messages
    /// {{root}}, {{parent}} and {{any}} come out as {root}, {parent} and {any}; the test fills them
    /// in, because this static table has no access to an instance's asset folder. Only one problem
    /// is reported per load: the row with Rate, MaxParticles and Lifetime all out of range expects
    /// a message about Rate, the first in the file. Rows with 10,001 items or characters lie one
    /// past the limit of 10,000.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        // Malformed JSON
        { """{ "name": "Bad", "objects": [ { "name": "A" } """,
          $"Scene file \"{File}\" is not valid JSON at line 1, column 47: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed. Fix the text there; a missing comma, quote or bracket is the usual cause." },
        { """[1, 2]""",
          $"Scene file \"{File}\", at $: the file must hold one JSON object {{ \"name\": ..., \"objects\": [ ... ] }}. Wrap the content in {{ }}." },
        { """{ "name": "Bad" }""",
          $"Scene file \"{File}\", at $: the file has no \"objects\" list. Add \"objects\": [ ... ] with the scene's root objects." },
        { """{ "name": "Bad", "objets": [] }""",
          $"Scene file \"{File}\", at $.objets: \"objets\" is not a key of a scene file. Did you mean \"objects\"?" },
        // Objects
        { Scene("""{ "active": true }"""),
          $"Scene file \"{File}\", at $.objects[0]: every object needs a \"name\" (a non-empty text). Add \"name\": \"MyObject\"." },
        { Scene("""{ "name": "A/B" }"""),
          $"Scene file \"{File}\", at $.objects[0].name: the object name \"A/B\" contains '/' or ':', which separate parts of a path. Rename it without them." },
        { Scene("""{ "name": "A", "name": "B" }"""),
          $"Scene file \"{File}\", at $.objects[0].name: the key \"name\" appears twice. Keep one of them." },
        { Scene("""{ "name": "A", "rect": { "size": [1, 2, 3] } }"""),
          $"Scene file \"{File}\", at $.objects[0].rect.size (object \"A\"): \"size\" takes [x, y], not an array of 3. Write it as [x, y]." },
        { Scene("""{ "name": "A", "rect": { "positon": [1, 2] } }"""),
          $"Scene file \"{File}\", at $.objects[0].rect.positon (object \"A\"): \"positon\" is not a key of a rect. Did you mean \"position\"?" },
        { Scene("""{ "name": "A", "group": { "alpha": 2 } }"""),
          $"Scene file \"{File}\", at $.objects[0].group.alpha (object \"A\"): alpha is an opacity from 0 to 1, not 2. Write a number from 0 (clear) to 1 (opaque)." },
        { Scene("""{ "name": "A", "active": "yes" }"""),
          $"Scene file \"{File}\", at $.objects[0].active (object \"A\"): \"active\" takes true or false, not the text \"yes\". Change the value to that form." },
        // Unknown component or field
        { Comp("""{ "type": "Lable" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].type (object \"Canvas\"): there is no component type \"Lable\". Did you mean \"Label\"?" },
        { Comp("""{ "type": "Nothing" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].type (object \"Canvas\"): there is no component type \"Nothing\". Check the spelling; type names are case-sensitive class names such as \"Label\" or \"AudioPlayer\"." },
        { Comp("""{ "Text": "x" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0] (object \"Canvas\"): every component needs a \"type\", the name of its class. Add \"type\": \"Label\" (for example)." },
        { Comp("""{ "type": "Label", "text": "x" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].text (object \"Canvas\"): Label has no field \"text\". Did you mean \"Text\"? Names are case-sensitive." },
        { Comp("""{ "type": "Other", "misses": 1 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].misses (object \"Canvas\"): Other has no field \"misses\". Its fields are: hits." },
        { Comp("""{ "type": "Everything", "fixedValue": 1 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].fixedValue (object \"Canvas\"): Everything has no field \"fixedValue\". Its fields are: accel, anyComponent, big, bookId, button, clip, count, distance, entries, flag, Gauge, images, label, maybe, numbers, pair, panel, picture, pressed, ratio, showAfter, side, single, speed, table, tint, untouched." },
        { Comp("""{ "type": "Everything", "single": { "loop": true } }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].single.loop (object \"Canvas\"): Entry has no field \"loop\". Its fields are: animatedObject, loopBgm, side, voClip." },
        // Runtime state: refused by name, and neither listed nor suggested for a misspelt key
        { Comp("""{ "type": "Other", "lastHit": 1 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].lastHit (object \"Canvas\"): \"lastHit\" is runtime state of Other, which the component sets itself; it is not a scene setting. Remove the key." },
        { Comp("""{ "type": "Other", "lastHt": 1 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].lastHt (object \"Canvas\"): Other has no field \"lastHt\". Its fields are: hits." },
        // Wrong type
        { Comp("""{ "type": "Label", "FontSize": "big" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].FontSize (object \"Canvas\"): \"FontSize\" takes a number, such as 1.5, not the text \"big\". Change the value to that form." },
        { Comp("""{ "type": "Everything", "count": 2.5 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].count (object \"Canvas\"): \"count\" takes a whole number, not 2.5. Remove the fraction." },
        { Comp("""{ "type": "Everything", "count": 3000000000 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].count (object \"Canvas\"): \"count\" is out of range (3000000000). Give a whole number that fits a Int32." },
        { Comp("""{ "type": "Everything", "side": "kanan" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].side (object \"Canvas\"): \"kanan\" is not a value of Side. Did you mean \"KANAN\"?" },
        { Comp("""{ "type": "Everything", "side": 7 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].side (object \"Canvas\"): 7 is not a value of Side. Use one of ATAS (0), BAWAH (1), KIRI (2), KANAN (3)." },
        { Comp("""{ "type": "Everything", "distance": [1] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].distance (object \"Canvas\"): \"distance\" takes [x, y], not an array of 1. Write it as [x, y]." },
        { Comp("""{ "type": "Everything", "tint": "#12345" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].tint (object \"Canvas\"): \"#12345\" is not a colour. Write \"#rrggbb\" or \"#rrggbbaa\" (such as \"#ff8800\"), or a colour name such as \"white\"." },
        { Comp("""{ "type": "Everything", "numbers": [1, "two"] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].numbers[1] (object \"Canvas\"): \"numbers[1]\" takes a whole number, such as 3, not the text \"two\". Change the value to that form." },
        { Comp("""{ "type": "Everything", "entries": { "loopBgm": true } }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].entries (object \"Canvas\"): \"entries\" takes an array [ ... ] of an object {{ ... }} with the fields of Entry, not an object. Write it in [ ]." },
        { Comp("""{ "type": "Everything", "flag": null }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].flag (object \"Canvas\"): \"flag\" cannot be null; it takes true or false. Give a value, or leave the key out to keep the default." },
        // Dangling references
        { Comp("""{ "type": "Everything", "panel": "Canvas/Pnael" }""", """{ "name": "Panel" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].panel (object \"Canvas\"): the path \"Canvas/Pnael\" names no object: \"Canvas\" has no object named \"Pnael\". Did you mean \"Panel\"?" },
        { Comp("""{ "type": "Everything", "panel": "Stage/Panel" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].panel (object \"Canvas\"): the path \"Stage/Panel\" names no object: the scene's top level has no object named \"Stage\". Check the names along the path; they are case-sensitive." },
        { Comp("""{ "type": "Everything", "label": "Canvas/Panel" }""", """{ "name": "Panel", "components": [ { "type": "Image" } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].label (object \"Canvas\"): the object \"Canvas/Panel\" has no Label component (it has Image). Add one there, or point at the object that has it." },
        { Comp("""{ "type": "Everything", "anyComponent": "Canvas:Label" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].anyComponent (object \"Canvas\"): the object \"Canvas\" has no Label component (it has Everything). Add one there, or point at the object that has it." },
        { Comp("""{ "type": "Everything", "label": "Canvas:Image" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].label (object \"Canvas\"): \"Canvas:Image\" names a Image, but this field takes a Label. Name a Label component." },
        { Comp("""{ "type": "Everything", "panel": "" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].panel (object \"Canvas\"): the object path is empty. Give the names from a root object joined by '/', such as \"Canvas/Panel\", or null for none." },
        // Duplicate names where a path needs them
        { Comp("""{ "type": "Everything", "panel": "Canvas/Panel" }""", """{ "name": "Panel" }, { "name": "Panel" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].panel (object \"Canvas\"): the path \"Canvas/Panel\" is ambiguous: \"Canvas\" has more than one object named \"Panel\". Rename one of them so the path names one object." },
        // Button clicks
        { Comp("""{ "type": "Button", "onClick": [ { "target": "Canvas:Other", "operation": "Hit" } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].onClick[0].target (object \"Canvas\"): the object \"Canvas\" has no Other component (it has Button). Add one there, or point at the object that has it." },
        { Comp("""{ "type": "Button", "onClick": [ { "target": "Canvas:Everything", "operation": "Pres" } ] }, { "type": "Everything" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].onClick[0].operation (object \"Canvas\"): Everything has no public operation \"Pres\" without parameters. Did you mean \"Press\"?" },
        { Comp("""{ "type": "Button", "onClick": [ { "target": "Canvas:Everything", "operation": "PressWith" } ] }, { "type": "Everything" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].onClick[0].operation (object \"Canvas\"): Everything.PressWith takes parameters; a button calls only operations without parameters. Call one that takes none." },
        { Comp("""{ "type": "Button", "onClick": [ { "target": "Canvas", "operation": "Launch" } ] }, { "type": "Other" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].onClick[0].operation (object \"Canvas\"): no component of \"Canvas\" has a public operation \"Launch\" without parameters (it has Button, Other). Check the name, or name the component as \"Canvas:Type\"." },
        { Comp("""{ "type": "Button", "onClick": [ { "operation": "Hit" } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].onClick[0] (object \"Canvas\"): the click binding needs a \"target\": the path of an object, with \":Type\" to name its component, such as \"Canvas/Music:AudioPlayer\"." },
        // Assets
        { Comp("""{ "type": "Image", "Texture": "images/missing.png" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Texture (object \"Canvas\"): the image \"images/missing.png\" does not exist under assets/. Put the file at {{root}}/images/missing.png or correct the path." },
        { Comp("""{ "type": "Image", "Texture": "images/broken.png" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Texture (object \"Canvas\"): the image \"images/broken.png\" could not be decoded (it is neither a PNG nor a JPEG picture). Save it again as a PNG file." },
        { Comp("""{ "type": "AudioPlayer", "Clip": "audio/broken.ogg" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Clip (object \"Canvas\"): the sound \"audio/broken.ogg\" could not be decoded ({{any}}). Save it again as 16-bit PCM WAV or OGG Vorbis." },
        { Comp("""{ "type": "AudioPlayer", "Clip": "../secret.png" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Clip (object \"Canvas\"): the asset path \"../secret.png\" leaves assets/ through \"..\". Keep the file under assets/ and give its path from there." },
        { Comp("""{ "type": "Image", "Texture": "/etc/passwd" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Texture (object \"Canvas\"): the asset path \"/etc/passwd\" is absolute. Give it relative to assets/, such as \"images/bg.png\"." },
        { Comp("""{ "type": "Image", "Texture": "images\\two.png" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Texture (object \"Canvas\"): the asset path \"images\\two.png\" uses '\\'. Separate folders with '/'." },
        { Comp("""{ "type": "Image", "Texture": "images/link.png" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Texture (object \"Canvas\"): the asset path \"images/link.png\" is a link that leads outside assets/ (to \"{{parent}}/secret.png\"). Copy the file into assets/ instead of linking it." },
        // Ranges of what turns into memory or work
        { Comp("""{ "type": "ParticleEmitter", "Rate": 1e30, "MaxParticles": 2147483647, "Lifetime": 1000 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Rate (object \"Canvas\"): \"Rate\" is 1e30; it takes a number from 0 to 1000 particles per second. Give a value in that range." },
        { Comp("""{ "type": "ParticleEmitter", "MaxParticles": 2147483647 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].MaxParticles (object \"Canvas\"): \"MaxParticles\" is 2147483647; it takes a number from 0 to 5000 particles. Give a value in that range." },
        { Comp("""{ "type": "ParticleEmitter", "Lifetime": 1000 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Lifetime (object \"Canvas\"): \"Lifetime\" is 1000; it takes a number from 0 to 60 seconds. Give a value in that range." },
        { Comp("""{ "type": "ParticleEmitter", "StartSize": -3 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].StartSize (object \"Canvas\"): \"StartSize\" is -3; it takes a number from 0 to 2000 UI units. Give a value in that range." },
        { Comp("""{ "type": "Label", "FontSize": 100000 }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].FontSize (object \"Canvas\"): \"FontSize\" is 100000; it takes a number from 1 to 500 UI units. Give a value in that range." },
        { Comp($$"""{ "type": "Label", "Text": "{{new string('a', 10_001)}}" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Text (object \"Canvas\"): \"Text\" is a text of 10001 characters; it takes from 0 to 10000. Shorten it." },
        { Comp($$"""{ "type": "Everything", "numbers": [{{string.Join(", ", Enumerable.Repeat("1", 10_001))}}] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].numbers (object \"Canvas\"): \"numbers\" has 10001 items; it takes from 0 to 10000. Give fewer." },
        { Comp($$"""{ "type": "KeyframeAnimator", "clips": [ { "name": "tap", "tracks": [ { "property": "Opacity", "keys": [{{string.Join(", ", Enumerable.Repeat("[0, 1]", 10_001))}}] } ] } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].clips[0].tracks[0].keys (object \"Canvas\"): \"keys\" has 10001 items; it takes from 0 to 10000. Give fewer." },
        { Comp("""{ "type": "KeyframeAnimator", "clips": [ { "name": "tap", "length": 1e9 } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].clips[0].length (object \"Canvas\"): \"length\" is 1e9; a clip's length takes a number from 0 to 3600 seconds. Give a value in that range." },
        // A list given as null, a control character in a path
        { Comp("""{ "type": "Everything", "entries": null }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].entries (object \"Canvas\"): \"entries\" cannot be null; it takes an array [ ... ]. Give [] for none, or leave the key out to keep the default." },
        { Comp("""{ "type": "Image", "Texture": "images/a\u0000.png" }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].Texture (object \"Canvas\"): the path \"images/a\\u0000.png\" holds a control character (U+0000); a path is plain text such as \"images/page1.png\"." },
        // Keyframe clips
        { Comp("""{ "type": "KeyframeAnimator", "clips": [ { "name": "tap", "tracks": [ { "target": "Star", "property": "Scale", "keys": [] } ] } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].clips[0].tracks[0].target (object \"Canvas\"): the path \"Star\" names no object: \"Canvas\" has no object named \"Star\". Check the names along the path; they are case-sensitive." },
        { Comp("""{ "type": "KeyframeAnimator", "clips": [ { "name": "tap", "tracks": [ { "property": "Size", "keys": [] } ] } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].clips[0].tracks[0].property (object \"Canvas\"): \"Size\" is not a value of TrackProperty. Use one of Position, Scale, Rotation, Opacity, Active." },
        { Comp("""{ "type": "KeyframeAnimator", "clips": [ { "name": "tap", "tracks": [ { "property": "Scale", "keys": [ [0, 1, 1] ] } ] } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].clips[0].tracks[0].keys[0] (object \"Canvas\"): \"key\" takes [time, x, y, z], not an array of 3. Write it as [time, x, y, z]." },
        { Comp("""{ "type": "KeyframeAnimator", "clips": [ { "name": "tap", "tracks": [ { "property": "Opacity", "keys": [ [1, 0], [0.5, 1] ] } ] } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].clips[0].tracks[0].keys[1] (object \"Canvas\"): the keys are out of order: 0.5 comes after 1. List the keys by time." },
        { Comp("""{ "type": "KeyframeAnimator", "clips": [ { "name": "a" }, { "name": "a" } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].clips[1].name (object \"Canvas\"): two clips are named \"a\". Give each clip its own name." },
        { Comp("""{ "type": "KeyframeAnimator", "PlayOnActivate": "idle", "clips": [ { "name": "tap" } ] }"""),
          $"Scene file \"{File}\", at $.objects[0].components[0].PlayOnActivate (object \"Canvas\"): there is no clip \"idle\" to play on activation. The clips are: tap." },
    };

    /// <summary>
    /// The comparison covers the full text, so rewording a message in the loader means changing its
    /// rows too. Suggestions are part of that: "Lable" must lead to "Label", while "Nothing" is
    /// close to no type and gets general advice.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_with_one_message_naming_the_file_the_place_and_the_fix(string json, string expected)
    {
        // Assert.Throws accepts exactly this exception type. An exception of another kind, or a
        // subclass, fails the row even if its text is right.
        var ex = Assert.Throws<SceneLoadException>(() => loader.LoadJson(json, File));
        // Replaced here because the folder belongs to this test instance. A message without the
        // placeholders passes through unchanged.
        expected = expected.Replace("{root}", assets.Root).Replace("{parent}", assets.Parent);
        // Only the row for audio/broken.ogg uses {any}. It stands for the reason in parentheses,
        // whose wording is left open.
        if (expected.Contains("{any}"))
        {
            // With one {any} the split gives two parts, the text before it and the text after it.
            // A second placeholder in a row would add a third part that is not checked, so use at
            // most one.
            var parts = expected.Split("{any}");
            Assert.StartsWith(parts[0], ex.Message);
            Assert.EndsWith(parts[1], ex.Message);
        }
        else
        {
            Assert.Equal(expected, ex.Message);
        }
    }

    /// <summary>
    /// Searches for input the loader did not foresee. A damaged text may still load, for instance
    /// when 2.5 becomes 0.5, so success is accepted; a refusal has to be a SceneLoadException that
    /// names the file. Other exception types are not caught and fail the test at once.
    /// </summary>
    [Fact]
    public void Damage_anywhere_in_a_good_file_gives_a_message_about_the_file_never_a_program_fault()
    {
        // Replace one value token of the full file at a time with values of every other kind.
        var tokens = System.Text.RegularExpressions.Regex.Matches(Full, "\"[^\"]*\"|-?[0-9.]+|true|false|null|\\[|\\{");
        // A mix of wrong kinds and awkward values: 1e40 is beyond the range of a float,
        // 9999999999999 is beyond Int32, the five-item array is longer than a vector or key takes,
        // and "Canvas/Panel" is a valid path in the wrong place. The pattern also matches key
        // names and opening brackets, so some replacements give unknown keys or broken JSON.
        string[] replacements = { "\"x\"", "-1", "1e40", "0.5", "true", "null", "[]", "{}", "[1, 2, 3, 4, 5]", "\"../../x\"", "\"Canvas/Panel\"", "9999999999999", "\"#zz\"" };
        // The constant seed repeats the same 600 cases on each run, so a failure can be
        // reproduced. Changing the sample, the replacements or the order of the random calls gives
        // a different set.
        var random = new Random(11);
        // Faults are counted and their messages kept so that the loop can finish and report
        // several together.
        int faults = 0;
        var samples = new List<string>();
        // Each round starts again from the undamaged sample, so a failing text differs from it in
        // one token only.
        for (int n = 0; n < 600; n++)
        {
            var m = tokens[random.Next(tokens.Count)];
            // Joins the text before the token, the replacement and the text after it. With the
            // token 3 in "count": 3 and the replacement null, the result reads "count": null and
            // the rest is untouched.
            var damaged = Full[..m.Index] + replacements[random.Next(replacements.Length)] + Full[(m.Index + m.Length)..];
            try
            {
                loader.LoadJson(damaged, File);
            }
            catch (SceneLoadException ex)
            {
                Assert.StartsWith($"Scene file \"{File}\"", ex.Message);
                // The exception type alone is not enough: a message with this phrase puts the
                // blame on the program and not on the file, so it counts as a failure here.
                if (ex.Message.Contains("fault in the program", StringComparison.Ordinal))
                {
                    faults++;
                    samples.Add(ex.Message);
                }
            }
        }
        // Shows at most five different messages, since one cause can turn up in many rounds.
        Assert.True(faults == 0, string.Join("\n", samples.Distinct().Take(5)));
    }

    /// <summary>
    /// The name comparison depends on the expectedName argument. Other tests leave it out, and
    /// their scene names are not held against anything.
    /// </summary>
    [Fact]
    public void The_scene_list_name_must_match_the_files_name()
    {
        // Scene("") is a scene called "Bad" with an empty object list, so there is no object or
        // component for the loader to complain about and the name is what remains.
        var ex = Assert.Throws<SceneLoadException>(() => loader.LoadJson(Scene(""), File, expectedName: "Good"));
        Assert.Equal($"Scene file \"{File}\", at $.name: the file calls its scene \"Bad\" but the scene list names it \"Good\". Make the two names the same.", ex.Message);
    }

    /// <summary>
    /// Throwing's setter raises an ArgumentException. The load message must contain that
    /// exception's own text, "no, thank you", and not the general text of a wrapper such as
    /// reflection puts around it, and it must still give the place of the key.
    /// </summary>
    [Fact]
    public void A_fault_inside_a_component_setter_becomes_a_load_message_not_a_crash()
    {
        var ex = Assert.Throws<SceneLoadException>(() => loader.LoadJson(Comp("""{ "type": "Throwing", "Value": 1 }"""), File));
        Assert.Equal($"Scene file \"{File}\", at $.objects[0].components[0].Value (object \"Canvas\"): setting \"Value\" failed (no, thank you). Give a value Throwing accepts.", ex.Message);
    }

    /// <summary>
    /// Compares two ways to get the list of assets: FindAssets, which must work even when a picture
    /// cannot be decoded, and the out parameter of LoadFile, which comes with a complete load.
    /// </summary>
    [Fact]
    public void The_loader_reports_every_asset_a_file_names_once_and_finding_them_decodes_nothing()
    {
        // The label's text only looks like a picture's path; the broken picture is named but not decoded.
        string path = assets.WriteText("scenes/assets.scene.json", Scene("""
            { "name": "A", "components": [
                { "type": "Image", "Texture": "images/two.png" },
                { "type": "Label", "Text": "see images/other.png" },
                { "type": "Everything", "clip": "audio/beep.wav", "picture": "images/broken.png",
                  "entries": [ { "voClip": "audio/tone.ogg" }, { "voClip": "audio/beep.wav" } ] } ] }
            """));
        // Ordered by first appearance in the file. The second mention of audio/beep.wav, in the
        // last entry, adds nothing because the path is already listed. The kind follows the field
        // that names the asset, and nested entries are searched too.
        SceneAsset[] expected =
        [
            new("images/two.png", SceneAssetKind.Picture),
            new("audio/beep.wav", SceneAssetKind.Sound),
            new("images/broken.png", SceneAssetKind.Picture),
            new("audio/tone.ogg", SceneAssetKind.Sound),
        ];
        // images/broken.png cannot be decoded at this point, so getting the full list shows that
        // finding assets does not decode them.
        Assert.Equal(expected, loader.FindAssets(path));

        // The same file fails on a real load because that does decode the picture. This has to run
        // before the picture is replaced below.
        Assert.Throws<SceneLoadException>(() => loader.LoadFile(path));
        // Overwrites the broken picture with a valid one of a single opaque black pixel. The next
        // load uses the same loader, so it succeeds only if the earlier failure was not
        // remembered.
        assets.WriteBytes("images/broken.png", TestAssets.Png(1, 1, [0, 0, 0, 255]));
        loader.LoadFile(path, null, out var found);
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// Other has no field called tally; the key exists only through the reader. The test covers a
    /// successful read, a refusal by the reader, and a component type the reader does not serve.
    /// </summary>
    [Fact]
    public void A_component_type_reads_a_key_of_its_own_through_a_registered_reader()
    {
        // Kept in a variable because the test later looks at what the reader recorded. It is added
        // after the loader was built and before the first load that needs it.
        var reader = new HitsReader();
        loader.AddFieldReader(reader);
        var scene = loader.LoadJson(Comp("""{ "type": "Other", "tally": "|||" }"""), File);
        // The tally "|||" has three characters, so hits becomes 3.
        Assert.Equal(3, scene.Roots[0].GetComponent<Other>()!.hits);
        // Check ran once, for the one Other in the scene, and received the component's path
        // without the key. This must be asserted before the loads below, which use the same
        // reader.
        Assert.Equal(["$.objects[0].components[0]"], reader.Checked);

        // The reader's own messages name the place like any other.
        var ex = Assert.Throws<SceneLoadException>(() => loader.LoadJson(Comp("""{ "type": "Other", "tally": 3 }"""), File));
        // The reader supplies only the part after the colon; the load context adds the file, the
        // place and the object. The value 3 is described as "the number 3".
        Assert.Equal($"Scene file \"{File}\", at $.objects[0].components[0].tally (object \"Canvas\"): a tally is a text of strokes, not the number 3.", ex.Message);
        // A type the reader is not for still has no such key.
        ex = Assert.Throws<SceneLoadException>(() => loader.LoadJson(Comp("""{ "type": "Throwing", "tally": "|" }"""), File));
        // Only part of the message is compared, as the exact wording for an unknown field is
        // covered by the table of bad files.
        Assert.Contains("Throwing has no field \"tally\"", ex.Message);
    }

    /// <summary>
    /// The smallest useful reader: it handles one key of one component type and records its Check
    /// calls so the test can see them.
    /// </summary>
    private sealed class HitsReader : ISceneFieldReader
    {
        /// <summary>
        /// Grows by one path per Check call and is never cleared, so it accumulates over all loads
        /// that use this reader.
        /// </summary>
        public List<string> Checked { get; } = new();

        /// <summary>
        /// Ties the key to Other. Read casts to that type without testing, so the two must be
        /// changed together.
        /// </summary>
        public Type ComponentType => typeof(Other);

        public string Key => "tally";

        /// <summary>
        /// The path received here already ends in the key, as in $.objects[0].components[0].tally,
        /// so it can go straight into a failure message.
        /// </summary>
        public void Read(Component component, System.Text.Json.JsonElement value, string jsonPath, SceneLoadContext load)
        {
            // Tested first because GetString throws an InvalidOperationException for numbers,
            // objects and other kinds that are not text. It does return null for a JSON null,
            // which this condition also refuses, so the use of Length below is sound.
            if (value.ValueKind != System.Text.Json.JsonValueKind.String)
                throw load.Fail(jsonPath, $"a tally is a text of strokes, not {SceneLoadContext.Found(value)}");
            ((Other)component).hits = value.GetString()!.Length;
        }

        /// <summary>
        /// Accepts the component as it is and only notes where it was.
        /// </summary>
        public void Check(Component component, string componentPath, SceneLoadContext load) => Checked.Add(componentPath);
    }
}

/// <summary>
/// A component that cannot be set, used to provoke an exception inside a setter during a load. It
/// also serves as a type for which the tally reader is not registered.
/// </summary>
public sealed class Throwing : Component
{
    /// <summary>
    /// Reading gives 0 and does not fail; only assignment throws, whatever the value, so the number
    /// in the test's JSON does not matter.
    /// </summary>
    public int Value
    {
        get => 0;
        set => throw new ArgumentException("no, thank you");
    }
}
