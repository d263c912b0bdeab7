using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Halaman.Engine.Animation;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Builds a <see cref="Scene"/> (not yet live) from a scene file. Everything is checked while
/// loading: keys, component types, field names and types, object and component references,
/// assets and their paths. A problem stops the load with one <see cref="SceneLoadException"/>
/// whose message names the file, the JSON path, the object, what is wrong and how to fix it.
/// </summary>
public sealed class SceneFileLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    public SceneFileLoader(AssetCache assets, ComponentTypes? types = null)
    {
        Assets = assets;
        Types = types ?? ComponentTypes.Default;
    }

    /// <summary>Where asset paths in the files are looked up.</summary>
    public AssetCache Assets { get; }

    /// <summary>The component classes files can name.</summary>
    public ComponentTypes Types { get; }

    /// <summary>
    /// Loads a scene file from any path (one of the app's or a book maker's own). When
    /// <paramref name="expectedName"/> is given, the file's "name" must match it.
    /// </summary>
    public Scene LoadFile(string path, string? expectedName = null)
    {
        string label = DisplayName(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneLoadException($"Scene file \"{label}\" does not exist. Check the path, or add the file.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SceneLoadException($"Scene file \"{label}\" could not be read ({ex.Message}). Check that it is a readable file.");
        }
        return LoadJson(json, label, expectedName, Path.GetFileName(path));
    }

    /// <summary>Loads a scene from JSON text; <paramref name="fileLabel"/> is how messages name it.</summary>
    public Scene LoadJson(string json, string fileLabel, string? expectedName = null, string? fileName = null)
    {
        try
        {
            return new Build(this, fileLabel).Run(json, expectedName, fileName ?? fileLabel);
        }
        catch (SceneLoadException)
        {
            throw;
        }
        catch (Exception ex)
        {
            // A fault in a component's constructor or setter must not take the app down either.
            throw new SceneLoadException($"Scene file \"{fileLabel}\" could not be loaded: {ex.GetType().Name}: {ex.Message}. " +
                                         "This is a fault in the program, not in the file; report it together with the file.", ex);
        }
    }

    /// <summary>A path as messages show it: under assets/ when it lies there, else in full.</summary>
    public string DisplayName(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
        string root = Path.TrimEndingDirectorySeparator(Assets.Root) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal)
            ? "assets/" + full[root.Length..].Replace(Path.DirectorySeparatorChar, '/')
            : full;
    }

    private sealed record Pending(Component Component, JsonElement Json, string JsonPath, string ObjectPath);

    private sealed record ClickBinding(Button Button, JsonElement Json, string JsonPath, string ObjectPath);

    /// <summary>The state of one load.</summary>
    private sealed class Build
    {
        private static readonly string[] FileKeys = { "name", "objects" };
        private static readonly string[] ObjectKeys = { "name", "active", "rect", "group", "components", "children" };
        private static readonly string[] RectKeys = { "anchorMin", "anchorMax", "pivot", "position", "size", "scale", "rotation" };
        private static readonly string[] GroupKeys = { "alpha", "interactable" };
        private static readonly string[] ClickKeys = { "target", "operation" };
        private static readonly string[] ClipKeys = { "name", "length", "loop", "tracks" };
        private static readonly string[] TrackKeys = { "target", "property", "interpolation", "keys" };

        private readonly SceneFileLoader loader;
        private readonly string file;
        private readonly List<Pending> pending = new();
        private readonly List<ClickBinding> clicks = new();
        private Scene scene = null!;
        private string? objectPath;

        public Build(SceneFileLoader loader, string file)
        {
            this.loader = loader;
            this.file = file;
        }

        public Scene Run(string json, string? expectedName, string fileName)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(json, JsonOptions);
            }
            catch (JsonException ex)
            {
                long line = (ex.LineNumber ?? 0) + 1;
                long column = (ex.BytePositionInLine ?? 0) + 1;
                string reason = ex.Message.Split(" LineNumber:")[0].TrimEnd('.', ' ');
                throw new SceneLoadException($"Scene file \"{file}\" is not valid JSON at line {line}, column {column}: {reason}. " +
                                             "Fix the text there; a missing comma, quote or bracket is the usual cause.");
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw Fail("$", "the file must hold one JSON object { \"name\": ..., \"objects\": [ ... ] }. Wrap the content in { }");
                CheckKeys(root, "$", FileKeys, "a scene file");

                string? name = null;
                if (root.TryGetProperty("name", out var nameEl))
                {
                    if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
                        throw Fail("$.name", $"the scene name must be a non-empty text, not {Found(nameEl)}. Write it as \"SceneName\"");
                    name = nameEl.GetString()!;
                    if (expectedName != null && name != expectedName)
                        throw Fail("$.name", $"the file calls its scene \"{name}\" but the scene list names it \"{expectedName}\". Make the two names the same");
                }
                name ??= expectedName ?? StripSceneExtension(fileName);
                scene = new Scene(name);

                if (!root.TryGetProperty("objects", out var objects))
                    throw Fail("$", "the file has no \"objects\" list. Add \"objects\": [ ... ] with the scene's root objects");
                if (objects.ValueKind != JsonValueKind.Array)
                    throw Fail("$.objects", $"\"objects\" must be an array of objects, not {Found(objects)}. Write \"objects\": [ {{ \"name\": \"Canvas\" }} ]");
                int i = 0;
                foreach (var o in objects.EnumerateArray())
                    BuildObject(o, null, $"$.objects[{i++}]");

                // Fields are bound once every object and component exists, so a reference may
                // point forward in the file.
                foreach (var p in pending)
                    BindComponent(p);
                foreach (var c in clicks)
                    BindClicks(c);
                return scene;
            }
        }

        private static string StripSceneExtension(string fileName)
        {
            var n = Path.GetFileName(fileName);
            foreach (var ext in new[] { ".scene.json", ".json" })
            {
                if (n.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                    return n[..^ext.Length];
            }
            return n;
        }

        // ---- messages ----

        private SceneLoadException Fail(string jsonPath, string problem)
        {
            string where = objectPath != null ? $" (object \"{objectPath}\")" : "";
            string end = problem.EndsWith('?') ? "" : ".";
            return new SceneLoadException($"Scene file \"{file}\", at {jsonPath}{where}: {problem}{end}");
        }

        private static string Found(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"the text \"{Shorten(v.GetString()!)}\"",
            JsonValueKind.Number => $"the number {v.GetRawText()}",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            _ => "null",
        };

        private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

        private void CheckKeys(JsonElement obj, string path, string[] allowed, string what)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                    throw Fail($"{path}.{p.Name}", $"the key \"{p.Name}\" appears twice. Keep one of them");
                if (Array.IndexOf(allowed, p.Name) < 0)
                {
                    var near = NameHints.Closest(p.Name, allowed);
                    throw Fail($"{path}.{p.Name}", $"\"{p.Name}\" is not a key of {what}" +
                                                   (near != null ? $". Did you mean \"{near}\"?" : $". The keys are: {string.Join(", ", allowed)}"));
                }
            }
        }

        // ---- objects ----

        private void BuildObject(JsonElement el, SceneObject? parent, string path)
        {
            string? outer = objectPath;
            if (el.ValueKind != JsonValueKind.Object)
                throw Fail(path, $"a scene object must be a JSON object {{ \"name\": ... }}, not {Found(el)}");
            if (!el.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
                throw Fail(path, "every object needs a \"name\" (a non-empty text). Add \"name\": \"MyObject\"");
            string name = nameEl.GetString()!;
            if (name.Contains('/') || name.Contains(':'))
                throw Fail($"{path}.name", $"the object name \"{name}\" contains '/' or ':', which separate parts of a path. Rename it without them");
            CheckKeys(el, path, ObjectKeys, "an object");
            objectPath = parent == null ? name : parent.Path + "/" + name;

            bool active = true;
            if (el.TryGetProperty("active", out var activeEl))
                active = ReadBool(activeEl, $"{path}.active", "active");
            var obj = scene.CreateObject(name, parent, active);

            if (el.TryGetProperty("rect", out var rect))
                ReadRect(rect, obj.Rect, $"{path}.rect");
            if (el.TryGetProperty("group", out var group))
                ReadGroup(group, obj.EnsureGroup(), $"{path}.group");

            if (el.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array)
                    throw Fail($"{path}.components", $"\"components\" must be an array, not {Found(comps)}. Write \"components\": [ {{ \"type\": \"Label\" }} ]");
                int i = 0;
                foreach (var c in comps.EnumerateArray())
                    AddComponent(obj, c, $"{path}.components[{i++}]");
            }

            if (el.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                    throw Fail($"{path}.children", $"\"children\" must be an array of objects, not {Found(children)}. Write \"children\": [ {{ \"name\": \"Child\" }} ]");
                int i = 0;
                foreach (var ch in children.EnumerateArray())
                    BuildObject(ch, obj, $"{path}.children[{i++}]");
            }
            objectPath = outer;
        }

        private void AddComponent(SceneObject obj, JsonElement el, string path)
        {
            if (el.ValueKind != JsonValueKind.Object)
                throw Fail(path, $"a component must be a JSON object {{ \"type\": ... }}, not {Found(el)}");
            if (!el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(typeEl.GetString()))
                throw Fail(path, "every component needs a \"type\", the name of its class. Add \"type\": \"Label\" (for example)");
            string typeName = typeEl.GetString()!;
            if (!loader.Types.TryFind(typeName, out var type, out var problem))
                throw Fail($"{path}.type", problem);
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException ex)
            {
                var inner = ex.InnerException ?? ex;
                throw Fail($"{path}.type", $"making a {type.Name} failed ({inner.GetType().Name}: {inner.Message}). This is a fault in the component, not in the file; report it");
            }
            obj.AddComponent(component);
            pending.Add(new Pending(component, el, path, objectPath!));
        }

        private void ReadRect(JsonElement el, UiRect rect, string path)
        {
            if (el.ValueKind != JsonValueKind.Object)
                throw Fail(path, $"\"rect\" must be an object {{ \"position\": [x, y], ... }}, not {Found(el)}");
            CheckKeys(el, path, RectKeys, "a rect");
            foreach (var p in el.EnumerateObject())
            {
                string at = $"{path}.{p.Name}";
                switch (p.Name)
                {
                    case "anchorMin": rect.AnchorMin = ReadVector2(p.Value, at, p.Name); break;
                    case "anchorMax": rect.AnchorMax = ReadVector2(p.Value, at, p.Name); break;
                    case "pivot": rect.Pivot = ReadVector2(p.Value, at, p.Name); break;
                    case "position": rect.AnchoredPosition = ReadVector2(p.Value, at, p.Name); break;
                    case "size": rect.Size = ReadVector2(p.Value, at, p.Name); break;
                    case "scale":
                        var s = ReadNumbers(p.Value, at, p.Name, 2, 3, "[x, y, z] (or [x, y])");
                        rect.LocalScale = new Vector3(s[0], s[1], s.Length > 2 ? s[2] : 1f);
                        break;
                    case "rotation":
                        if (p.Value.ValueKind == JsonValueKind.Number)
                        {
                            rect.LocalRotation = new Vector3(0, 0, ReadFloat(p.Value, at, p.Name));
                        }
                        else
                        {
                            var r = ReadNumbers(p.Value, at, p.Name, 3, 3, "[x, y, z] in degrees");
                            rect.LocalRotation = new Vector3(r[0], r[1], r[2]);
                        }
                        break;
                }
            }
        }

        private void ReadGroup(JsonElement el, UiGroup group, string path)
        {
            if (el.ValueKind != JsonValueKind.Object)
                throw Fail(path, $"\"group\" must be an object {{ \"alpha\": 1, \"interactable\": true }}, not {Found(el)}");
            CheckKeys(el, path, GroupKeys, "a group");
            if (el.TryGetProperty("alpha", out var a))
            {
                float alpha = ReadFloat(a, $"{path}.alpha", "alpha");
                if (alpha < 0 || alpha > 1)
                    throw Fail($"{path}.alpha", $"alpha is an opacity from 0 to 1, not {a.GetRawText()}. Write a number from 0 (clear) to 1 (opaque)");
                group.Alpha = alpha;
            }
            if (el.TryGetProperty("interactable", out var i))
                group.Interactable = ReadBool(i, $"{path}.interactable", "interactable");
        }

        // ---- components ----

        private void BindComponent(Pending p)
        {
            objectPath = p.ObjectPath;
            var component = p.Component;
            var type = component.GetType();
            var slots = MemberSlots.Of(type);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in p.Json.EnumerateObject())
            {
                string at = $"{p.JsonPath}.{prop.Name}";
                if (!seen.Add(prop.Name))
                    throw Fail(at, $"the key \"{prop.Name}\" appears twice. Keep one of them");
                if (prop.Name == "type")
                    continue;
                if (component is Button button && prop.Name == "onClick" && !slots.ContainsKey("onClick"))
                {
                    clicks.Add(new ClickBinding(button, prop.Value, at, p.ObjectPath));
                    continue;
                }
                if (component is KeyframeAnimator animator && prop.Name == "clips" && !slots.ContainsKey("clips"))
                {
                    ReadClips(animator, prop.Value, at);
                    continue;
                }
                if (!slots.TryGetValue(prop.Name, out var slot))
                    throw Fail(at, UnknownMember(type, prop.Name, slots.Keys));
                object? value = Convert(prop.Value, slot.Type, at, prop.Name, IsRecord(slot.Type) ? slot.Get(component) : null);
                Set(slot, component, value, at);
            }
            if (component is KeyframeAnimator a && !string.IsNullOrEmpty(a.PlayOnActivate) && !a.HasClip(a.PlayOnActivate))
            {
                var names = a.Clips.Select(c => c.Name).ToList();
                throw Fail($"{p.JsonPath}.{nameof(KeyframeAnimator.PlayOnActivate)}", $"there is no clip \"{a.PlayOnActivate}\" to play on activation" +
                                                                                   (names.Count > 0 ? $". The clips are: {string.Join(", ", names)}" : ". Add it to \"clips\""));
            }
            objectPath = null;
        }

        private string UnknownMember(Type type, string name, IEnumerable<string> known)
        {
            var names = known.Where(k => k != nameof(Component.Enabled)).Order(StringComparer.OrdinalIgnoreCase).ToList();
            var near = NameHints.Closest(name, names);
            if (near != null)
                return $"{type.Name} has no field \"{name}\". Did you mean \"{near}\"? Names are case-sensitive";
            return names.Count == 0
                ? $"{type.Name} has no field \"{name}\"; it has no fields a scene file can set. Remove the key"
                : $"{type.Name} has no field \"{name}\". Its fields are: {string.Join(", ", names)}";
        }

        private void Set(MemberSlot slot, object target, object? value, string at)
        {
            try
            {
                slot.Set(target, value);
            }
            catch (Exception ex) when (ex is not SceneLoadException)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                throw Fail(at, $"setting \"{slot.Name}\" failed ({inner.Message}). Give a value {target.GetType().Name} accepts");
            }
        }

        private object? Convert(JsonElement v, Type t, string at, string name, object? existing)
        {
            var underlying = Nullable.GetUnderlyingType(t);
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (!t.IsValueType || underlying != null)
                    return null;
                throw Fail(at, $"\"{name}\" cannot be null; it takes {Describe(t)}. Give a value, or leave the key out to keep the default");
            }
            t = underlying ?? t;

            if (t == typeof(string))
                return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Mismatch(v, t, at, name);
            if (t == typeof(bool))
                return ReadBool(v, at, name);
            if (t.IsEnum)
                return ReadEnum(v, t, at, name);
            if (t == typeof(float))
                return ReadFloat(v, at, name);
            if (t == typeof(double))
                return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Mismatch(v, t, at, name);
            if (IsInteger(t))
                return ReadInteger(v, t, at, name);
            if (t == typeof(Vector2))
                return ReadVector2(v, at, name);
            if (t == typeof(Vector3))
            {
                var n = ReadNumbers(v, at, name, 3, 3, "[x, y, z]");
                return new Vector3(n[0], n[1], n[2]);
            }
            if (t == typeof(Vector4))
            {
                var n = ReadNumbers(v, at, name, 4, 4, "[x, y, z, w]");
                return new Vector4(n[0], n[1], n[2], n[3]);
            }
            if (t == typeof(Color4))
                return ReadColor(v, at, name);
            if (t == typeof(SceneObject))
                return v.ValueKind == JsonValueKind.String ? ResolveObject(v.GetString()!, at, null) : throw Mismatch(v, t, at, name);
            if (typeof(Component).IsAssignableFrom(t))
                return v.ValueKind == JsonValueKind.String ? ResolveComponent(v.GetString()!, t, at) : throw Mismatch(v, t, at, name);
            if (t == typeof(AudioClip))
                return v.ValueKind == JsonValueKind.String ? LoadAsset(v.GetString()!, at, loader.Assets.Clip) : throw Mismatch(v, t, at, name);
            if (t == typeof(ImageAsset))
                return v.ValueKind == JsonValueKind.String ? LoadAsset(v.GetString()!, at, loader.Assets.Image) : throw Mismatch(v, t, at, name);
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                var items = ReadItems(v, t.GetElementType()!, at, name);
                var array = Array.CreateInstance(t.GetElementType()!, items.Count);
                for (int i = 0; i < items.Count; i++)
                    array.SetValue(items[i], i);
                return array;
            }
            if (ListElementType(t) is { } element)
            {
                var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in ReadItems(v, element, at, name))
                    list.Add(item);
                return list;
            }
            if (DictionaryValueType(t) is { } valueType)
            {
                if (v.ValueKind != JsonValueKind.Object)
                    throw Mismatch(v, t, at, name);
                var dict = (System.Collections.IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
                foreach (var p in v.EnumerateObject())
                {
                    if (dict.Contains(p.Name))
                        throw Fail($"{at}.{p.Name}", $"the key \"{p.Name}\" appears twice. Keep one of them");
                    dict[p.Name] = Convert(p.Value, valueType, $"{at}.{p.Name}", p.Name, null);
                }
                return dict;
            }
            if (IsRecord(t))
            {
                if (v.ValueKind != JsonValueKind.Object)
                    throw Mismatch(v, t, at, name);
                // A record the code already made keeps the defaults of the keys not given (a
                // struct arrives here as a boxed copy, set and then written back whole).
                object record = existing ?? Activator.CreateInstance(t)!;
                var slots = MemberSlots.Of(t);
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in v.EnumerateObject())
                {
                    string inner = $"{at}.{p.Name}";
                    if (!seen.Add(p.Name))
                        throw Fail(inner, $"the key \"{p.Name}\" appears twice. Keep one of them");
                    if (!slots.TryGetValue(p.Name, out var slot))
                        throw Fail(inner, UnknownMember(t, p.Name, slots.Keys));
                    Set(slot, record, Convert(p.Value, slot.Type, inner, p.Name, IsRecord(slot.Type) ? slot.Get(record) : null), inner);
                }
                return record;
            }
            throw Fail(at, $"\"{name}\" is of type {t.Name}, which a scene file cannot set. Remove the key and set it in code");
        }

        private List<object?> ReadItems(JsonElement v, Type element, string at, string name)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(at, $"\"{name}\" takes an array [ ... ] of {Describe(element)}, not {Found(v)}. Write it in [ ]");
            var items = new List<object?>();
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                items.Add(Convert(item, element, $"{at}[{i}]", $"{name}[{i}]", null));
                i++;
            }
            return items;
        }

        private static bool IsInteger(Type t) =>
            t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

        private static Type? ListElementType(Type t)
        {
            if (!t.IsGenericType)
                return null;
            var def = t.GetGenericTypeDefinition();
            return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) ||
                   def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>)
                ? t.GetGenericArguments()[0]
                : null;
        }

        private static Type? DictionaryValueType(Type t)
        {
            if (!t.IsGenericType)
                return null;
            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            return (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string)
                ? args[1]
                : null;
        }

        private static bool IsRecord(Type t) =>
            !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) &&
            !t.IsPrimitive && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true &&
            (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

        private static string Describe(Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            if (t == typeof(string)) return "a text in quotes, such as \"Halo\"";
            if (t == typeof(bool)) return "true or false";
            if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))} (or its number)";
            if (t == typeof(float) || t == typeof(double)) return "a number, such as 1.5";
            if (IsInteger(t)) return "a whole number, such as 3";
            if (t == typeof(Vector2)) return "an array [x, y]";
            if (t == typeof(Vector3)) return "an array [x, y, z]";
            if (t == typeof(Vector4)) return "an array [x, y, z, w]";
            if (t == typeof(Color4)) return "a colour \"#rrggbb\" or \"#rrggbbaa\"";
            if (t == typeof(SceneObject)) return "an object path such as \"Canvas/Panel\"";
            if (typeof(Component).IsAssignableFrom(t)) return $"the path of an object with a {t.Name}, such as \"Canvas/Panel\" or \"Canvas/Panel:{t.Name}\"";
            if (t == typeof(AudioClip)) return "the path of a sound under assets/, such as \"audio/music.ogg\"";
            if (t == typeof(ImageAsset)) return "the path of a picture under assets/, such as \"images/bg.png\"";
            if (t.IsArray || ListElementType(t) != null) return "an array [ ... ]";
            return $"an object {{ ... }} with the fields of {t.Name}";
        }

        private SceneLoadException Mismatch(JsonElement v, Type t, string at, string name) =>
            Fail(at, $"\"{name}\" takes {Describe(t)}, not {Found(v)}. Change the value to that form");

        private bool ReadBool(JsonElement v, string at, string name) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Mismatch(v, typeof(bool), at, name),
        };

        private float ReadFloat(JsonElement v, string at, string name)
        {
            if (v.ValueKind != JsonValueKind.Number)
                throw Mismatch(v, typeof(float), at, name);
            double d = v.GetDouble();
            if (double.IsInfinity(d) || Math.Abs(d) > float.MaxValue)
                throw Fail(at, $"\"{name}\" is too large ({v.GetRawText()}). Give a smaller number");
            return (float)d;
        }

        private object ReadInteger(JsonElement v, Type t, string at, string name)
        {
            if (v.ValueKind != JsonValueKind.Number)
                throw Mismatch(v, t, at, name);
            if (!decimal.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
                throw Fail(at, $"\"{name}\" takes a whole number, not {v.GetRawText()}. Remove the fraction");
            try
            {
                return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(at, $"\"{name}\" is out of range ({v.GetRawText()}). Give a whole number that fits a {t.Name}");
            }
        }

        private object ReadEnum(JsonElement v, Type t, string at, string name)
        {
            var names = Enum.GetNames(t);
            if (v.ValueKind == JsonValueKind.String)
            {
                string s = v.GetString()!;
                if (Array.IndexOf(names, s) >= 0)
                    return Enum.Parse(t, s);
                var near = NameHints.Closest(s, names);
                throw Fail(at, $"\"{s}\" is not a value of {t.Name}" + (near != null ? $". Did you mean \"{near}\"?" : $". Use one of {string.Join(", ", names)}"));
            }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
            {
                object value = Enum.ToObject(t, n);
                if (Enum.IsDefined(t, value))
                    return value;
                throw Fail(at, $"{n} is not a value of {t.Name}. Use one of {string.Join(", ", names.Select(x => $"{x} ({System.Convert.ToInt64(Enum.Parse(t, x), CultureInfo.InvariantCulture)})"))}");
            }
            throw Mismatch(v, t, at, name);
        }

        private float[] ReadNumbers(JsonElement v, string at, string name, int min, int max, string form)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
                throw Fail(at, $"\"{name}\" takes {form}, not {(v.ValueKind == JsonValueKind.Array ? $"an array of {v.GetArrayLength()}" : Found(v))}. Write it as {form}");
            var result = new float[v.GetArrayLength()];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                result[i] = ReadFloat(item, $"{at}[{i}]", $"{name}[{i}]");
                i++;
            }
            return result;
        }

        private Vector2 ReadVector2(JsonElement v, string at, string name)
        {
            var n = ReadNumbers(v, at, name, 2, 2, "[x, y]");
            return new Vector2(n[0], n[1]);
        }

        private Color4 ReadColor(JsonElement v, string at, string name)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                string s = v.GetString()!;
                if (s.StartsWith('#') && Color4.TryParseHex(s, out var c))
                    return c;
                if (Color4.TryParseName(s, out c))
                    return c;
                throw Fail(at, $"\"{s}\" is not a colour. Write \"#rrggbb\" or \"#rrggbbaa\" (such as \"#ff8800\"), or a colour name such as \"white\"");
            }
            throw Mismatch(v, typeof(Color4), at, name);
        }

        private T LoadAsset<T>(string relative, string at, Func<string, T> load)
        {
            try
            {
                return load(relative);
            }
            catch (AssetException ex)
            {
                throw Fail(at, ex.Message.TrimEnd('.'));
            }
        }

        // ---- references ----

        /// <summary>An object by a path of names, from a root or from <paramref name="below"/>; every step must name exactly one object.</summary>
        private SceneObject ResolveObject(string path, string at, SceneObject? below)
        {
            if (string.IsNullOrEmpty(path))
                throw Fail(at, "the object path is empty. Give the names from a root object joined by '/', such as \"Canvas/Panel\", or null for none");
            var parts = path.Split('/');
            IReadOnlyList<SceneObject> level = below == null ? scene.Roots : below.Children;
            SceneObject? current = below;
            foreach (var part in parts)
            {
                if (part.Length == 0)
                    throw Fail(at, $"the object path \"{path}\" has an empty part. Write the names joined by single '/', such as \"Canvas/Panel\"");
                SceneObject? match = null;
                foreach (var o in level)
                {
                    if (o.Name != part)
                        continue;
                    if (match != null)
                        throw Fail(at, $"the path \"{path}\" is ambiguous: {Where(current)} has more than one object named \"{part}\". Rename one of them so the path names one object");
                    match = o;
                }
                if (match == null)
                {
                    var near = NameHints.Closest(part, level.Select(o => o.Name));
                    throw Fail(at, $"the path \"{path}\" names no object: {Where(current)} has no object named \"{part}\"" +
                                   (near != null ? $". Did you mean \"{near}\"?" : ". Check the names along the path; they are case-sensitive"));
                }
                current = match;
                level = match.Children;
            }
            return current!;

            static string Where(SceneObject? o) => o == null ? "the scene's top level" : $"\"{o.Path}\"";
        }

        private Component ResolveComponent(string text, Type fieldType, string at)
        {
            string path = text;
            Type wanted = fieldType;
            int colon = text.LastIndexOf(':');
            if (colon >= 0)
            {
                path = text[..colon];
                string typeName = text[(colon + 1)..];
                if (!loader.Types.TryFind(typeName, out var named, out var problem))
                    throw Fail(at, problem);
                if (!fieldType.IsAssignableFrom(named))
                    throw Fail(at, $"\"{text}\" names a {named.Name}, but this field takes a {fieldType.Name}. Name a {fieldType.Name} component");
                wanted = named;
            }
            var obj = ResolveObject(path, at, null);
            return obj.GetComponent(wanted) ??
                   throw Fail(at, $"the object \"{obj.Path}\" has no {wanted.Name} component ({ComponentList(obj)}). Add one there, or point at the object that has it");
        }

        private static string ComponentList(SceneObject obj) =>
            obj.Components.Count == 0 ? "it has no components" : "it has " + string.Join(", ", obj.Components.Select(c => c.GetType().Name));

        // ---- button clicks ----

        private void BindClicks(ClickBinding binding)
        {
            objectPath = binding.ObjectPath;
            var v = binding.Json;
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(binding.JsonPath, $"\"onClick\" takes an array of {{ \"target\": \"Path:Type\", \"operation\": \"Name\" }}, not {Found(v)}. Write it in [ ]");
            int i = 0;
            foreach (var entry in v.EnumerateArray())
            {
                string at = $"{binding.JsonPath}[{i++}]";
                if (entry.ValueKind != JsonValueKind.Object)
                    throw Fail(at, $"a click binding is an object {{ \"target\": \"Path:Type\", \"operation\": \"Name\" }}, not {Found(entry)}");
                CheckKeys(entry, at, ClickKeys, "a click binding");
                if (!entry.TryGetProperty("target", out var targetEl) || targetEl.ValueKind != JsonValueKind.String)
                    throw Fail(at, "the click binding needs a \"target\": the path of an object, with \":Type\" to name its component, such as \"Canvas/Book:MagneticBook\"");
                if (!entry.TryGetProperty("operation", out var opEl) || opEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(opEl.GetString()))
                    throw Fail(at, "the click binding needs an \"operation\": the name of a public operation without parameters, such as \"PlayBook\"");
                string target = targetEl.GetString()!;
                string operation = opEl.GetString()!;
                Component component;
                MethodInfo? method;
                if (target.Contains(':'))
                {
                    component = ResolveComponent(target, typeof(Component), $"{at}.target");
                    method = Operation(component.GetType(), operation);
                    if (method == null)
                        throw Fail($"{at}.operation", NoOperation(component.GetType(), operation));
                }
                else
                {
                    var obj = ResolveObject(target, $"{at}.target", null);
                    component = obj.Components.FirstOrDefault(c => Operation(c.GetType(), operation) != null)!;
                    if (component == null)
                        throw Fail($"{at}.operation", $"no component of \"{obj.Path}\" has a public operation \"{operation}\" without parameters ({ComponentList(obj)}). Check the name, or name the component as \"{obj.Path}:Type\"");
                    method = Operation(component.GetType(), operation)!;
                }
                binding.Button.Clicked += MakeHandler(component, method);
            }
            objectPath = null;
        }

        private static MethodInfo? Operation(Type type, string name) =>
            type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is { IsSpecialName: false, ContainsGenericParameters: false } m ? m : null;

        private static string NoOperation(Type type, string name)
        {
            var ops = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.GetParameters().Length == 0 && !m.IsSpecialName && !m.ContainsGenericParameters &&
                            m.DeclaringType != typeof(object) && m.DeclaringType != typeof(Component))
                .Select(m => m.Name).Distinct().Order(StringComparer.OrdinalIgnoreCase).ToList();
            if (type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == name))
                return $"{type.Name}.{name} takes parameters; a button calls only operations without parameters. Call one that takes none";
            var near = NameHints.Closest(name, ops);
            return $"{type.Name} has no public operation \"{name}\" without parameters" +
                   (near != null ? $". Did you mean \"{near}\"?" : ops.Count > 0 ? $". Its operations are: {string.Join(", ", ops)}" : "");
        }

        private static Action MakeHandler(Component component, MethodInfo method)
        {
            if (method.ReturnType == typeof(void))
                return (Action)Delegate.CreateDelegate(typeof(Action), component, method);
            return () => method.Invoke(component, null);
        }

        // ---- keyframe clips ----

        private void ReadClips(KeyframeAnimator animator, JsonElement v, string at)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(at, $"\"clips\" takes an array of clips {{ \"name\": ..., \"tracks\": [ ... ] }}, not {Found(v)}");
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var el in v.EnumerateArray())
            {
                string cat = $"{at}[{i++}]";
                if (el.ValueKind != JsonValueKind.Object)
                    throw Fail(cat, $"a clip is an object {{ \"name\": ..., \"length\": ..., \"tracks\": [ ... ] }}, not {Found(el)}");
                CheckKeys(el, cat, ClipKeys, "a clip");
                if (!el.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
                    throw Fail(cat, "every clip needs a \"name\" (a non-empty text). Add \"name\": \"tap\"");
                var clip = new KeyframeClip(nameEl.GetString()!);
                if (!names.Add(clip.Name))
                    throw Fail($"{cat}.name", $"two clips are named \"{clip.Name}\". Give each clip its own name");
                if (el.TryGetProperty("loop", out var loopEl))
                    clip.Loop = ReadBool(loopEl, $"{cat}.loop", "loop");
                if (el.TryGetProperty("tracks", out var tracks))
                {
                    if (tracks.ValueKind != JsonValueKind.Array)
                        throw Fail($"{cat}.tracks", $"\"tracks\" takes an array of tracks, not {Found(tracks)}");
                    int j = 0;
                    foreach (var t in tracks.EnumerateArray())
                        clip.Tracks.Add(ReadTrack(animator, t, $"{cat}.tracks[{j++}]"));
                }
                float lastKey = clip.Tracks.SelectMany(t => t.Keys).Select(k => k.Time).DefaultIfEmpty(0f).Max();
                if (el.TryGetProperty("length", out var lengthEl))
                {
                    clip.Length = ReadFloat(lengthEl, $"{cat}.length", "length");
                    if (clip.Length < 0)
                        throw Fail($"{cat}.length", $"a clip's length is in seconds and cannot be negative ({lengthEl.GetRawText()}). Give 0 or more");
                }
                else
                {
                    clip.Length = lastKey;
                }
                animator.AddClip(clip);
            }
        }

        private KeyframeTrack ReadTrack(KeyframeAnimator animator, JsonElement el, string at)
        {
            if (el.ValueKind != JsonValueKind.Object)
                throw Fail(at, $"a track is an object {{ \"target\": \"\", \"property\": \"Scale\", \"keys\": [ ... ] }}, not {Found(el)}");
            CheckKeys(el, at, TrackKeys, "a track");
            var track = new KeyframeTrack();
            if (el.TryGetProperty("target", out var targetEl))
            {
                if (targetEl.ValueKind != JsonValueKind.String)
                    throw Fail($"{at}.target", $"\"target\" takes the path of an object below the animator's, or \"\" for its own, not {Found(targetEl)}");
                track.Target = targetEl.GetString()!;
                if (track.Target.Length > 0)
                    ResolveObject(track.Target, $"{at}.target", animator.SceneObject);
            }
            if (!el.TryGetProperty("property", out var propEl))
                throw Fail(at, $"every track needs a \"property\": one of {string.Join(", ", Enum.GetNames<TrackProperty>())}");
            track.Property = (TrackProperty)ReadEnum(propEl, typeof(TrackProperty), $"{at}.property", "property");
            if (el.TryGetProperty("interpolation", out var interpEl))
                track.Interpolation = (Interpolation)ReadEnum(interpEl, typeof(Interpolation), $"{at}.interpolation", "interpolation");
            if (!el.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
                throw Fail(at, "every track needs \"keys\": an array of [time, x, y, z]");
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
                var n = ReadNumbers(k, kat, "key", need + 1, 4, form);
                if (n[0] < 0)
                    throw Fail(kat, $"a key's time is in seconds from the clip's start and cannot be negative ({n[0]}). Give 0 or more");
                if (n[0] < previous)
                    throw Fail(kat, $"the keys are out of order: {n[0]} comes after {previous}. List the keys by time");
                previous = n[0];
                var value = new Vector3(n.Length > 1 ? n[1] : 0, n.Length > 2 ? n[2] : 0, n.Length > 3 ? n[3] : (track.Property == TrackProperty.Scale ? 1 : 0));
                track.Keys.Add(new Keyframe(n[0], value));
            }
            return track;
        }
    }
}
