/*
 * Converts one JSON value into a .NET value of a given type, or throws a SceneLoadException that
 * carries the JSON path and says what is accepted. Convert is the general entry: it deals with
 * null first, then tries simple types, references, assets, collections and finally records.
 * Collections call Convert again for their items, and records go through SceneFields.SetAll, so
 * nested data is handled by the same rules. The public Read methods serve callers that already
 * know the type, such as the reader of rects and groups. The only state is the load context, which
 * supplies references, assets and failures.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Turns the JSON value of a field into a value of the field's type, refusing every value the
/// field cannot take (wrong form, out of the type's range, not a member of an enum) with a
/// message that says what the field takes. Checks of a field's allowed range belong here too,
/// next to the conversion of its type.
/// </summary>
public sealed class SceneValues
{
    private readonly SceneLoadContext load;

    internal SceneValues(SceneLoadContext load) => this.load = load;

    /// <summary>
    /// The value for a field of type <paramref name="t"/>; <paramref name="existing"/> is the
    /// field's current value when it is a record whose unnamed keys keep their defaults.
    /// </summary>
    public object? Convert(JsonElement v, Type t, string at, string name, object? existing)
    {
        // The type tests below run from specific to general. Engine types with a form of their
        // own, such as Color4 written as a text, must be matched before the record test near the
        // end, which is meant for types given as an object of fields.
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // A missing list is a fault waiting for the first frame that walks it: refuse it now.
            if (t.IsArray || ListElementType(t) != null || DictionaryValueType(t) != null)
                throw load.Fail(at, $"\"{name}\" cannot be null; it takes {Describe(t)}. Give [] for none, or leave the key out to keep the default");
            // A class type or a nullable value type accepts null: a string or an int? becomes
            // null, while a plain int falls through to the failure below. Lists, arrays and maps
            // were already refused above.
            if (!t.IsValueType || underlying != null)
                return null;
            throw load.Fail(at, $"\"{name}\" cannot be null; it takes {Describe(t)}. Give a value, or leave the key out to keep the default");
        }
        // From here on a nullable type is treated as the type inside it, so int? takes the same
        // values as int. This has to follow the null check, which needs to know the difference.
        t = underlying ?? t;

        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? ReadText(v, at, name) : throw Mismatch(v, t, at, name);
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
        // Object and component fields are written as paths and looked up in the scene, so the
        // objects they name must exist before this runs. Such fields can therefore be converted
        // only after the tree is built.
        if (t == typeof(SceneObject))
            return v.ValueKind == JsonValueKind.String ? load.References.ObjectAt(v.GetString()!, at, null) : throw Mismatch(v, t, at, name);
        // Matches Component and its subclasses. The declared type goes along to the lookup, so
        // that it can tell which component on the object is wanted.
        if (typeof(Component).IsAssignableFrom(t))
            return v.ValueKind == JsonValueKind.String ? load.References.ComponentAt(v.GetString()!, t, at) : throw Mismatch(v, t, at, name);
        if (t == typeof(AudioClip))
            return v.ValueKind == JsonValueKind.String ? load.Asset(v.GetString()!, SceneAssetKind.Sound, at, static (a, p) => a.Clip(p)) : throw Mismatch(v, t, at, name);
        if (t == typeof(ImageAsset))
            return v.ValueKind == JsonValueKind.String ? load.Asset(v.GetString()!, SceneAssetKind.Picture, at, static (a, p) => a.Image(p)) : throw Mismatch(v, t, at, name);
        // Only one-dimensional arrays whose maker is in the type table are built here. The maker
        // comes from the table, so no array type has to be constructed by reflection.
        if (t.IsArray && t.GetArrayRank() == 1 && SceneTypeTable.Find(t)?.NewArray is { } newArray)
        {
            // The items are converted first, so the array is made only when all of them were
            // accepted, and with exactly their number.
            var items = ReadItems(v, t.GetElementType()!, at, name);
            var array = newArray(items.Count);
            for (int i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        // The field may be declared as an interface such as IReadOnlyList; the table's maker for
        // that declared type supplies the concrete list to fill.
        if (ListElementType(t) is { } element && SceneTypeTable.Find(t)?.NewList is { } newList)
        {
            var list = newList();
            foreach (var item in ReadItems(v, element, at, name))
                list.Add(item);
            return list;
        }
        if (DictionaryValueType(t) is { } valueType && SceneTypeTable.Find(t)?.NewMap is { } newMap)
        {
            if (v.ValueKind != JsonValueKind.Object)
                throw Mismatch(v, t, at, name);
            // The keys are counted in a pass of their own, so that an oversized map is refused
            // before any of its values is converted. A repeated key counts each time it appears.
            int keys = 0;
            foreach (var _ in v.EnumerateObject())
            {
                if (++keys > SceneLimits.MaxItems)
                    throw load.Fail(at, $"\"{name}\" has more than {SceneLimits.MaxItems} keys; a scene file's map holds at most {SceneLimits.MaxItems}");
            }
            var dict = newMap();
            foreach (var p in v.EnumerateObject())
            {
                // Enumerating a JSON object yields repeated keys one by one, and the assignment
                // below would silently keep the last. The test makes it a failure instead.
                if (dict.Contains(p.Name))
                    throw load.Fail($"{at}.{p.Name}", $"the key \"{p.Name}\" appears twice. Keep one of them");
                // No existing value is passed, so a record inside a map starts from a newly made
                // one and not from an earlier entry.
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
            object record = existing ?? SceneTypeTable.Find(t)!.Create!();
            // When an existing class instance was passed in, it is changed in place and the same
            // instance is returned, so other holders of it see the new values too. A failure part
            // of the way through leaves the keys already set as they are.
            SceneFields.SetAll(load, record, v, at, skipKey: null, special: null);
            return record;
        }
        throw load.Fail(at, $"\"{name}\" is of type {t.Name}, which a scene file cannot set. Remove the key and set it in code");
    }

    /// <summary>
    /// Shared by arrays and lists: returns the converted items in file order, and an empty list for
    /// []. Each item is converted under its own path, such as
    /// "$.objects[0].components[1].items[2]", so a failure points at the item and not at the whole
    /// array.
    /// </summary>
    private List<object?> ReadItems(JsonElement v, Type element, string at, string name)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw load.Fail(at, $"\"{name}\" takes an array [ ... ] of {Describe(element)}, not {SceneLoadContext.Found(v)}. Write it in [ ]");
        // Checked before the loop, so too long an array costs no conversions.
        CheckCount(v, at, name, SceneLimits.MaxItems);
        var items = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Convert would let null through for a class, and code that walks the list would then
            // meet a missing record. Null items of other types are left to Convert: a string item
            // may be null, an int item is refused there.
            if (item.ValueKind == JsonValueKind.Null && IsRecord(element) && !element.IsValueType)
                throw load.Fail($"{at}[{i}]", $"an item of \"{name}\" cannot be null; it takes {Describe(element)}. Remove the item or give its fields");
            items.Add(Convert(item, element, $"{at}[{i}]", $"{name}[{i}]", null));
            i++;
        }
        return items;
    }

    /// <summary>Refuses an array of more than <paramref name="max"/> items, with the range in the message.</summary>
    public void CheckCount(JsonElement array, string at, string name, int max)
    {
        // The limit itself is allowed: with a max of 3, three items pass and four fail. The caller
        // must already know that the value is an array, since GetArrayLength throws on other
        // kinds.
        int n = array.GetArrayLength();
        if (n > max)
            throw load.Fail(at, string.Create(CultureInfo.InvariantCulture, $"\"{name}\" has {n} items; it takes from 0 to {max}. Give fewer"));
    }

    /// <summary>A text of at most <see cref="SceneLimits.MaxTextLength"/> characters.</summary>
    public string ReadText(JsonElement v, string at, string name)
    {
        // Expects a JSON string, as the callers have checked: GetString throws on a number and
        // gives null for a JSON null. Length counts UTF-16 units, so an emoji outside the basic
        // plane counts as two.
        string s = v.GetString()!;
        if (s.Length > SceneLimits.MaxTextLength)
            throw load.Fail(at, string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is a text of {s.Length} characters; it takes from 0 to {SceneLimits.MaxTextLength}. Shorten it"));
        return s;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>The element type of the list types a field may be declared as (List, IList, IReadOnlyList, ...), or null.</summary>
    internal static Type? ListElementType(Type t)
    {
        // Compares the generic definition itself, so List<int> gives int, but a class that derives
        // from List<int> gives null. A string is not generic and so is not taken for a list of
        // characters.
        if (!t.IsGenericType)
            return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) ||
               def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>)
            ? t.GetGenericArguments()[0]
            : null;
    }

    /// <summary>
    /// Only maps with text keys qualify, because JSON keys are texts: Dictionary&lt;string, int&gt;
    /// gives int, while Dictionary&lt;int, string&gt; gives null.
    /// </summary>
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

    /// <summary>A type whose value a file gives as an object of its fields (the build describes it, and can make one).</summary>
    internal static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) &&
        !t.IsPrimitive && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true &&
        SceneTypeTable.Find(t) is { } info && (t.IsValueType || info.Create != null);

    /// <summary>What a field of a type takes, in words for the file's author.</summary>
    public static string Describe(Type t)
    {
        // The tests follow the order of those in Convert, and the wording ends up in its failure
        // messages. A type given a new form in Convert needs a line here as well, or authors will
        // be told to write an object of fields.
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

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Mismatch(...)"
    /// inside a conditional or switch expression and the compiler knows that the branch ends.
    /// </summary>
    private SceneLoadException Mismatch(JsonElement v, Type t, string at, string name) =>
        load.Fail(at, $"\"{name}\" takes {Describe(t)}, not {SceneLoadContext.Found(v)}. Change the value to that form");

    /// <summary>
    /// Only the JSON literals true and false are taken; the text "true" and the number 1 are
    /// refused.
    /// </summary>
    public bool ReadBool(JsonElement v, string at, string name) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Mismatch(v, typeof(bool), at, name),
    };

    public float ReadFloat(JsonElement v, string at, string name)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Mismatch(v, typeof(float), at, name);
        // Read as a double first so that the size can be judged before narrowing: 1e39 is a fine
        // double but lies beyond float.MaxValue, about 3.4e38, and the cast would turn it into
        // infinity. Digits beyond a float's precision are rounded away without a failure.
        double d = v.GetDouble();
        if (double.IsInfinity(d) || Math.Abs(d) > float.MaxValue)
            throw load.Fail(at, $"\"{name}\" is too large ({v.GetRawText()}). Give a smaller number");
        return (float)d;
    }

    private object ReadInteger(JsonElement v, Type t, string at, string name)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Mismatch(v, t, at, name);
        // Decimal holds the whole range of long and ulong exactly, where a double loses whole
        // numbers above 2^53. The test is on the value and not the spelling: 3.0 and 1e3 are
        // accepted as 3 and 1000, while 3.5 is refused.
        if (!decimal.TryParse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
            throw load.Fail(at, $"\"{name}\" takes a whole number, not {v.GetRawText()}. Remove the fraction");
        try
        {
            // Gives a boxed value of exactly the field's type. ChangeType checks the range, so 300
            // for a byte or -1 for a uint raises the OverflowException caught below. The "System."
            // is needed because this class has a Convert method of its own.
            return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw load.Fail(at, $"\"{name}\" is out of range ({v.GetRawText()}). Give a whole number that fits a {t.Name}");
        }
    }

    public object ReadEnum(JsonElement v, Type t, string at, string name)
    {
        var names = Enum.GetNames(t);
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // Names must match in full, including case. The test also guards Enum.Parse, which by
            // itself would accept a number in quotes, such as "3", or several names joined by
            // commas.
            if (Array.IndexOf(names, s) >= 0)
                return Enum.Parse(t, s);
            var near = NameHints.Closest(s, names);
            throw load.Fail(at, $"\"{s}\" is not a value of {t.Name}" + (near != null ? $". Did you mean \"{near}\"?" : $". Use one of {string.Join(", ", names)}"));
        }
        // A number with a fraction, such as 1.5, fails TryGetInt64 and ends in the mismatch below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
        {
            object value = Enum.ToObject(t, n);
            // ToObject accepts numbers that no member has, so the value is checked afterwards.
            // With members worth 1 and 2, a 3 is refused unless a member has that value.
            if (Enum.IsDefined(t, value))
                return value;
            throw load.Fail(at, $"{n} is not a value of {t.Name}. Use one of {string.Join(", ", names.Select(x => $"{x} ({System.Convert.ToInt64(Enum.Parse(t, x), CultureInfo.InvariantCulture)})"))}");
        }
        throw Mismatch(v, t, at, name);
    }

    public float[] ReadNumbers(JsonElement v, string at, string name, int min, int max, string form)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Both
        // bounds are inclusive, and the result has as many numbers as the file gave: with 2 and 3
        // as bounds the caller must look at the length, as the reading of "scale" does.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw load.Fail(at, $"\"{name}\" takes {form}, not {(v.ValueKind == JsonValueKind.Array ? $"an array of {v.GetArrayLength()}" : SceneLoadContext.Found(v))}. Write it as {form}");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i] = ReadFloat(item, $"{at}[{i}]", $"{name}[{i}]");
            i++;
        }
        return result;
    }

    public Vector2 ReadVector2(JsonElement v, string at, string name)
    {
        var n = ReadNumbers(v, at, name, 2, 2, "[x, y]");
        return new Vector2(n[0], n[1]);
    }

    public Color4 ReadColor(JsonElement v, string at, string name)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // A text starting with '#' that does not parse as hex still goes on to the name
            // lookup, and fails only when that finds nothing either. Hex digits without the '#'
            // are tried only as a name.
            if (s.StartsWith('#') && Color4.TryParseHex(s, out var c))
                return c;
            if (Color4.TryParseName(s, out c))
                return c;
            throw load.Fail(at, $"\"{s}\" is not a colour. Write \"#rrggbb\" or \"#rrggbbaa\" (such as \"#ff8800\"), or a colour name such as \"white\"");
        }
        throw Mismatch(v, typeof(Color4), at, name);
    }
}
