/*
 * Reads the "clips" value of a KeyframeAnimator from scene JSON and describes the same value as a
 * JSON Schema. Read hands over to ReadClips, which builds one clip at a time, gets its tracks from
 * ReadTrack and adds the finished clip to the animator. Input that breaks a rule ends the read
 * with an exception from load.Fail that carries the JSON path built up on the way down. Check
 * compares PlayOnActivate with the clips on the animator, so it depends on both having been set
 * before it runs.
 */
using System.Numerics;
using System.Text.Json;
using Halaman.Engine.Animation;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// A keyframe animator's "clips": named clips of tracks, each track a property of the
/// animator's object or one below it with keys [time, values...] in time order. The clip
/// to play on activation must be one of them.
/// </summary>
internal sealed class KeyframeClipReader : ISceneFieldReader
{
    /// <summary>
    /// The keys CheckKeys is given for a clip and, below, for a track. ValueSchema spells out the
    /// same names, so a key added here must be added there and read in ReadClips or ReadTrack too.
    /// </summary>
    private static readonly string[] ClipKeys = { "name", "length", "loop", "tracks" };
    private static readonly string[] TrackKeys = { "target", "property", "interpolation", "keys" };

    public Type ComponentType => typeof(KeyframeAnimator);

    public string Key => "clips";

    /// <summary>
    /// The cast holds only for a component of the type that ComponentType reports.
    /// </summary>
    public void Read(Component component, JsonElement value, string jsonPath, SceneLoadContext load) =>
        ReadClips((KeyframeAnimator)component, value, jsonPath, load);

    /// <summary>
    /// Builds the schema from the inside out: key, track, clip, then the array of clips. Limits
    /// come from the same SceneLimits constants that the reading methods use, so the two agree.
    /// </summary>
    public System.Text.Json.Nodes.JsonObject ValueSchema(JsonSchemaBuilder schemas)
    {
        // Two to four numbers covers the time plus one to three values. The schema does not tie
        // the count to the property; ReadTrack does, so [0.5, 1] on a Position track fits this
        // schema but is too short for the reader.
        var key = new System.Text.Json.Nodes.JsonObject
        {
            ["type"] = "array",
            ["items"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "number" },
            ["minItems"] = 2,
            ["maxItems"] = 4,
        };
        var track = schemas.RecordBody(
        [
            new SchemaMember("target", typeof(string)),
            new SchemaMember("property", typeof(TrackProperty), Required: true),
            new SchemaMember("interpolation", typeof(Interpolation)),
        ], new System.Text.Json.Nodes.JsonObject
        {
            ["keys"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "array", ["items"] = key, ["maxItems"] = SceneLimits.MaxKeys },
        });
        // RecordBody lists only SchemaMember entries as required, and "keys" goes in as an extra
        // property. The list is therefore replaced whole, and "property" has to be named again.
        track["required"] = new System.Text.Json.Nodes.JsonArray("property", "keys");
        var clip = schemas.RecordBody(
        [
            new SchemaMember("name", typeof(string), Required: true),
            new SchemaMember("length", typeof(float), new SceneRangeAttribute(0, SceneLimits.MaxClipSeconds, "seconds")),
            new SchemaMember("loop", typeof(bool)),
        ], new System.Text.Json.Nodes.JsonObject
        {
            ["tracks"] = new System.Text.Json.Nodes.JsonObject { ["type"] = "array", ["items"] = track, ["maxItems"] = SceneLimits.MaxTracks },
        });
        return new System.Text.Json.Nodes.JsonObject { ["type"] = "array", ["items"] = clip, ["maxItems"] = SceneLimits.MaxClips };
    }

    /// <summary>
    /// A null or empty PlayOnActivate passes, as no clip is then asked for. Otherwise the error
    /// lists the existing clip names, or suggests adding the clip when there are none.
    /// </summary>
    public void Check(Component component, string componentPath, SceneLoadContext load)
    {
        var a = (KeyframeAnimator)component;
        if (!string.IsNullOrEmpty(a.PlayOnActivate) && !a.HasClip(a.PlayOnActivate))
        {
            var names = a.Clips.Select(c => c.Name).ToList();
            throw load.Fail($"{componentPath}.{nameof(KeyframeAnimator.PlayOnActivate)}", $"there is no clip \"{a.PlayOnActivate}\" to play on activation" +
                                                                                   (names.Count > 0 ? $". The clips are: {string.Join(", ", names)}" : ". Add it to \"clips\""));
        }
    }

    private static void ReadClips(KeyframeAnimator animator, JsonElement v, string at, SceneLoadContext load)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw load.Fail(at, $"\"clips\" takes an array of clips {{ \"name\": ..., \"tracks\": [ ... ] }}, not {SceneLoadContext.Found(v)}");
        load.Values.CheckCount(v, at, "clips", SceneLimits.MaxClips);
        // Names are compared by exact case, so "Tap" and "tap" are two different clips.
        var names = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var el in v.EnumerateArray())
        {
            string cat = $"{at}[{i++}]";
            if (el.ValueKind != JsonValueKind.Object)
                throw load.Fail(cat, $"a clip is an object {{ \"name\": ..., \"length\": ..., \"tracks\": [ ... ] }}, not {SceneLoadContext.Found(el)}");
            load.CheckKeys(el, cat, ClipKeys, "a clip");
            if (!el.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
                throw load.Fail(cat, "every clip needs a \"name\" (a non-empty text). Add \"name\": \"tap\"");
            var clip = new KeyframeClip(load.Values.ReadText(nameEl, $"{cat}.name", "name"));
            if (!names.Add(clip.Name))
                throw load.Fail($"{cat}.name", $"two clips are named \"{clip.Name}\". Give each clip its own name");
            if (el.TryGetProperty("loop", out var loopEl))
                clip.Loop = load.Values.ReadBool(loopEl, $"{cat}.loop", "loop");
            if (el.TryGetProperty("tracks", out var tracks))
            {
                if (tracks.ValueKind != JsonValueKind.Array)
                    throw load.Fail($"{cat}.tracks", $"\"tracks\" takes an array of tracks, not {SceneLoadContext.Found(tracks)}");
                load.Values.CheckCount(tracks, $"{cat}.tracks", "tracks", SceneLimits.MaxTracks);
                int j = 0;
                foreach (var t in tracks.EnumerateArray())
                    clip.Tracks.Add(ReadTrack(animator, t, $"{cat}.tracks[{j++}]", load));
            }
            // The latest key time over all tracks, used when no length is written. Tracks ending
            // at 0.5 and 1.2 give 1.2. DefaultIfEmpty gives 0 for a clip without keys, where Max
            // alone would throw.
            float lastKey = clip.Tracks.SelectMany(t => t.Keys).Select(k => k.Time).DefaultIfEmpty(0f).Max();
            if (el.TryGetProperty("length", out var lengthEl))
            {
                clip.Length = load.Values.ReadFloat(lengthEl, $"{cat}.length", "length");
                // Written as a negated range test so that NaN, which fails both comparisons, is
                // refused as well.
                if (!(clip.Length >= 0 && clip.Length <= SceneLimits.MaxClipSeconds))
                    throw load.Fail($"{cat}.length", $"\"length\" is {lengthEl.GetRawText()}; a clip's length takes a number from 0 to {SceneLimits.MaxClipSeconds} seconds. Give a value in that range");
            }
            else
            {
                clip.Length = lastKey;
            }
            // Added only after its tracks and length are read, so a clip that fails part way does
            // not reach the animator.
            animator.AddClip(clip);
        }
    }

    private static KeyframeTrack ReadTrack(KeyframeAnimator animator, JsonElement el, string at, SceneLoadContext load)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw load.Fail(at, $"a track is an object {{ \"target\": \"\", \"property\": \"Scale\", \"keys\": [ ... ] }}, not {SceneLoadContext.Found(el)}");
        load.CheckKeys(el, at, TrackKeys, "a track");
        var track = new KeyframeTrack();
        if (el.TryGetProperty("target", out var targetEl))
        {
            if (targetEl.ValueKind != JsonValueKind.String)
                throw load.Fail($"{at}.target", $"\"target\" takes the path of an object below the animator's, or \"\" for its own, not {SceneLoadContext.Found(targetEl)}");
            track.Target = targetEl.GetString()!;
            // The path is looked up from the animator's own object and the result is dropped; the
            // track keeps the text. An empty target means the animator's own object and skips the
            // lookup.
            if (track.Target.Length > 0)
                load.References.ObjectAt(track.Target, $"{at}.target", animator.SceneObject);
        }
        if (!el.TryGetProperty("property", out var propEl))
            throw load.Fail(at, $"every track needs a \"property\": one of {string.Join(", ", Enum.GetNames<TrackProperty>())}");
        track.Property = (TrackProperty)load.Values.ReadEnum(propEl, typeof(TrackProperty), $"{at}.property", "property");
        if (el.TryGetProperty("interpolation", out var interpEl))
            track.Interpolation = (Interpolation)load.Values.ReadEnum(interpEl, typeof(Interpolation), $"{at}.interpolation", "interpolation");
        if (!el.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
            throw load.Fail(at, "every track needs \"keys\": an array of [time, x, y, z]");
        load.Values.CheckCount(keys, $"{at}.keys", "keys", SceneLimits.MaxKeys);
        // CheckCount limits this one track, while Spend adds to a total for the whole scene. It
        // runs before the loop so that the keys are counted before they are created.
        load.Spend(SceneBudgetKind.KeyframeKeys, keys.GetArrayLength(), $"{at}.keys");
        // How many values must follow the time in a key; properties not named here take three.
        int need = track.Property switch
        {
            TrackProperty.Opacity or TrackProperty.Active => 1,
            TrackProperty.Position => 2,
            _ => 3,
        };
        string form = need switch { 1 => "[time, value]", 2 => "[time, x, y]", _ => "[time, x, y, z]" };
        int i = 0;
        float previous = float.NegativeInfinity;
        foreach (var k in keys.EnumerateArray())
        {
            string kat = $"{at}.keys[{i++}]";
            // The time takes the first place, hence need + 1. A Position key needs at least three
            // numbers, such as [0.5, 10, 20].
            var n = load.Values.ReadNumbers(k, kat, "key", need + 1, 4, form);
            if (n[0] < 0)
                throw load.Fail(kat, $"a key's time is in seconds from the clip's start and cannot be negative ({n[0]}). Give 0 or more");
            if (n[0] > SceneLimits.MaxClipSeconds)
                throw load.Fail(kat, $"a key's time is {n[0]}; it takes a number from 0 to {SceneLimits.MaxClipSeconds} seconds. Give a value in that range");
            // Equal times are allowed: 0, 0.5, 0.5 passes, while 0, 0.5, 0.4 fails at the third
            // key.
            if (n[0] < previous)
                throw load.Fail(kat, $"the keys are out of order: {n[0]} comes after {previous}. List the keys by time");
            previous = n[0];
            // Values are stored as a Vector3 whatever the property, with missing places filled in.
            // An Opacity key [0.5, 1] becomes (1, 0, 0) at time 0.5, and a Position key [0.5, 10,
            // 20] becomes (10, 20, 0).
            var value = new Vector3(n.Length > 1 ? n[1] : 0, n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : (track.Property == TrackProperty.Scale ? 1 : 0));
            track.Keys.Add(new Keyframe(n[0], value));
        }
        return track;
    }
}
