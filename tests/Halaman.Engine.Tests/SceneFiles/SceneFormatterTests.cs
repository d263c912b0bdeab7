/*
 * Checks the scene formatter in two ways: by its exact text and by what that text loads to. Long
 * is a wordy scene and Compact is the text it must become; the first test compares them and then
 * formats the result again. The second test loads Long and its formatted form with the same
 * loader, and Describe flattens each scene to lines of text that can be compared. The formatter
 * and the loader share one type registry, filled in the constructor.
 */
using Halaman.Engine.Animation;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.Tests.Assets;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.SceneFiles;

/// <summary>The compact form: short values on one line, defaults left out, the same scene loaded.</summary>
public sealed class SceneFormatterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the assets and the registry are
    /// fresh every time and Dispose runs after each test.
    /// </summary>
    private readonly TestAssets assets = new();
    private readonly ComponentTypes types = new();
    private readonly SceneFormatter formatter;

    public SceneFormatterTests()
    {
        // Makes the component types of this test assembly known by name; without it "Everything"
        // in the JSON could not be resolved. Its field initializers are the defaults that values
        // are measured against.
        types.Register(typeof(Everything).Assembly);
        formatter = new SceneFormatter(types);
    }

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Mixes values equal to their defaults with values that differ. For example, speed 5 equals
    /// the initializer of Everything and must vanish, while Gauge 0.75 differs from 0 and must
    /// stay. In "pair", a is 9 like the initializer and goes, b is 2 instead of 9 and stays.
    /// </summary>
    private const string Long = """
    {
      "name": "Long",
      "templates": { "Pic": { "params": ["name"], "object": { "name": "$name", "active": true, "components": [ { "type": "Everything", "count": 0, "bookId": "$name" } ] } } },
      "objects": [
        {
          "name": "Canvas",
          "active": true,
          // The background.
          "rect": { "anchorMin": [ 0, 0 ], "anchorMax": [ 1, 1 ], "pivot": [ 0.5, 0.5 ], "position": [ 0, 0 ], "size": [ 0, 0 ], "scale": [1, 1, 1], "rotation": 0, "clip": false },
          "group": { "alpha": 1, "interactable": true },
          "components": [
            { "type": "Everything", "bookId": "default", "count": 0, "speed": 5, "tint": "#ffffff", "side": "ATAS", "distance": [0, 0],
              "panel": null, "entries": [ { "loopBgm": false, "voClip": null, "side": "KANAN" } ], "single": { "loopBgm": true, "side": "KIRI" },
              "pair": { "a": 9, "b": 2 }, "numbers": [], "label": "Canvas/Title", "Gauge": 0.75 },
            { "type": "Image", "RaycastTarget": true, "Texture": "images/two.png" }
          ],
          "children": [
            { "name": "Title", "active": false, "rect": { "position": [0, -40], "size": [100, 100] }, "components": [ { "type": "Label", "Text": "x", "FontSize": 40 } ], "children": [] },
            { "include": "scenes/parts/P.part.json", "override": { "A": { "active": true }, "A:Everything": { "count": 0 } } },
            { "use": "Pic", "with": { "name": "Moon" } },
            { "name": "Anim", "components": [ { "type": "KeyframeAnimator", "clips": [ { "name": "c", "loop": false, "tracks": [ { "target": "", "property": "Scale", "interpolation": "Linear", "keys": [[0, 1, 1, 1], [1, 2, 2, 1]] } ] } ] } ] }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// Some default-looking values stay on purpose. The empty "group" remains because having a
    /// group differs from having none. The canvas keeps size [0, 0] while Title loses [100, 100],
    /// which is the default size. The override keeps "active": true and "count": 0, since there
    /// they replace values of the included part. The blank last line stands for the newline that
    /// ends the output.
    /// </summary>
    private const string Compact = """
    {
      "$schema": "../../schemas/scene.schema.json",
      "name": "Long",
      "templates": {
        "Pic": {
          "params": ["name"],
          "object": { "name": "$name", "components": [{ "type": "Everything", "bookId": "$name" }] }
        }
      },
      "objects": [
        {
          "name": "Canvas",
          // The background.
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
          "group": {},
          "components": [
            {
              "type": "Everything",
              "entries": [{ "side": "KANAN" }],
              "pair": { "b": 2 },
              "label": "Canvas/Title",
              "Gauge": 0.75
            },
            { "type": "Image", "Texture": "images/two.png" }
          ],
          "children": [
            {
              "name": "Title",
              "active": false,
              "rect": { "position": [0, -40] },
              "components": [{ "type": "Label", "Text": "x", "FontSize": 40 }]
            },
            {
              "include": "scenes/parts/P.part.json",
              "override": { "A": { "active": true }, "A:Everything": { "count": 0 } }
            },
            { "use": "Pic", "with": { "name": "Moon" } },
            {
              "name": "Anim",
              "components": [
                {
                  "type": "KeyframeAnimator",
                  "clips": [{ "name": "c", "tracks": [{ "property": "Scale", "keys": [[0, 1, 1, 1], [1, 2, 2, 1]] }] }]
                }
              ]
            }
          ]
        }
      ]
    }

    """;

    [Fact]
    public void The_compact_form_joins_short_values_leaves_out_defaults_and_keeps_comments_overrides_and_parameters()
    {
        // The third argument comes back as the "$schema" property at the top of the output.
        string formatted = formatter.Format(Long, "long.scene.json", "../../schemas/scene.schema.json");
        // A raw string carries the line endings of the source file as checked out, so they are
        // brought to the "\n" that the formatter writes.
        Assert.Equal(Compact.ReplaceLineEndings("\n"), formatted);
        // Formatting the compact text again must change nothing, so "$schema" is not added twice
        // and no further value is dropped.
        Assert.Equal(formatted, formatter.Format(formatted, "long.scene.json", "../../schemas/scene.schema.json"));
    }

    [Fact]
    public void The_compact_form_loads_to_the_same_objects_and_values()
    {
        // The part holds the opposite of the override: A is inactive with count 3. If the
        // formatter dropped the override values as defaults, A would load as inactive with 3
        // instead of active with 0, and the descriptions would differ.
        assets.WriteText("scenes/parts/P.part.json", """{ "objects": [ { "name": "A", "active": false, "components": [ { "type": "Everything", "count": 3 } ] } ] }""");
        var loader = new SceneFileLoader(assets.Cache, types);
        var before = loader.LoadJson(Long, "long.scene.json");
        var after = loader.LoadJson(formatter.Format(Long, "long.scene.json"), "long.scene.json");
        Assert.Equal(Describe(before), Describe(after));
    }

    /// <summary>
    /// Turns a scene into text, since two loads give different object instances that cannot be
    /// compared directly. Only the values printed here are compared, so a new field needs to be
    /// added here to be covered.
    /// </summary>
    private static string Describe(Scene scene)
    {
        var lines = new List<string>();
        void Walk(SceneObject o)
        {
            var r = o.Rect;
            lines.Add($"{o.Path} {o.ActiveSelf} {r.AnchorMin} {r.AnchorMax} {r.Pivot} {r.AnchoredPosition} {r.Size} {r.LocalScale} {r.LocalRotation} {r.ClipsChildren} {o.Group?.Alpha} {o.Group?.Interactable}");
            foreach (var c in o.Components)
            {
                // References are printed as paths, which are equal in both scenes when they point
                // to the same place. A component type without a case of its own adds just its type
                // name.
                lines.Add(c switch
                {
                    Everything e => $"  {e.bookId} {e.count} {e.speed} {e.tint} {e.side} {e.distance} {e.panel} {e.label?.SceneObject.Path} {e.Gauge} " +
                                    $"{string.Join(",", e.entries.Select(x => $"{x.loopBgm}/{x.side}/{x.voClip}"))} {e.single.loopBgm}/{e.single.side} {e.pair.a}/{e.pair.b} {e.numbers.Count}",
                    Image i => $"  image {i.RaycastTarget} {i.Texture?.Path} {i.Color}",
                    Label l => $"  label {l.Text} {l.FontSize}",
                    KeyframeAnimator a => "  clips " + string.Join(";", a.Clips.Select(k => $"{k.Name} {k.Loop} {k.Length} " +
                        string.Join(",", k.Tracks.Select(t => $"{t.Target}/{t.Property}/{t.Interpolation}/{string.Join(" ", t.Keys)}")))),
                    _ => "  " + c.GetType().Name,
                });
            }
            // Parents are written before their children and siblings in order, so a changed tree
            // or order also shows up as a difference.
            foreach (var child in o.Children)
                Walk(child);
        }
        foreach (var root in scene.Roots)
            Walk(root);
        return string.Join("\n", lines);
    }
}
