using System.Text.Json;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// How a component type reads a key of its own that is not one of its fields (a button's
/// "onClick" bindings, an animator's "clips"). A reader is used for its type and the types
/// derived from it, for a class that has no field or property of the key's name.
/// Register one with <see cref="SceneFileLoader.AddFieldReader"/>.
/// </summary>
public interface ISceneFieldReader
{
    /// <summary>The component class whose key this reads.</summary>
    Type ComponentType { get; }

    /// <summary>The key in the component's JSON object.</summary>
    string Key { get; }

    /// <summary>Reads the key's value into the component, or fails with <see cref="SceneLoadContext.Fail"/>.</summary>
    void Read(Component component, JsonElement value, string jsonPath, SceneLoadContext load);

    /// <summary>Runs once all of a component's keys are read, whether the key was given or not.</summary>
    void Check(Component component, string componentPath, SceneLoadContext load)
    {
    }

    /// <summary>The JSON Schema of the key's value, for the scene file schema; null allows any value.</summary>
    System.Text.Json.Nodes.JsonObject? ValueSchema(JsonSchemaBuilder schemas) => null;
}

/// <summary>Sets the fields of a component, or of a record inside one, from the keys of its JSON object.</summary>
internal static class SceneFields
{
    private static readonly Dictionary<string, SceneMember> NoMembers = new();

    /// <summary>
    /// Sets every key of <paramref name="json"/> on <paramref name="target"/>. <paramref name="skipKey"/>
    /// is a key handled elsewhere ("type"); <paramref name="special"/> the readers of the target's type.
    /// </summary>
    public static void SetAll(SceneLoadContext load, object target, JsonElement json, string at, string? skipKey, IReadOnlyList<ISceneFieldReader>? special)
    {
        var type = target.GetType();
        var slots = SceneTypeTable.Find(type)?.Settable ?? NoMembers;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in json.EnumerateObject())
        {
            string inner = $"{at}.{prop.Name}";
            if (!seen.Add(prop.Name))
                throw load.Fail(inner, $"the key \"{prop.Name}\" appears twice. Keep one of them");
            if (prop.Name == skipKey)
                continue;
            if (!slots.TryGetValue(prop.Name, out var slot))
            {
                if (special != null && target is Component component && Special(special, component, prop.Name) is { } reader)
                {
                    reader.Read(component, prop.Value, inner, load);
                    continue;
                }
                throw load.Fail(inner, UnknownMember(type, prop.Name, slots));
            }
            if (slot.IsRuntimeState)
                throw load.Fail(inner, $"\"{prop.Name}\" is runtime state of {type.Name}, which the component sets itself; it is not a scene setting. Remove the key");
            object? value = load.Values.Convert(prop.Value, slot.Type, inner, prop.Name, SceneValues.IsRecord(slot.Type) ? slot.Get(target) : null);
            if (slot.Range != null)
                CheckRange(load, slot.Range, value, prop, inner);
            Set(load, slot, target, value, inner);
        }
        if (special != null && target is Component c)
        {
            foreach (var reader in special)
            {
                if (reader.ComponentType.IsInstanceOfType(c))
                    reader.Check(c, at, load);
            }
        }
    }

    private static void CheckRange(SceneLoadContext load, SceneRangeAttribute range, object? value, JsonProperty prop, string at)
    {
        double? number = value switch
        {
            float f => f,
            double d => d,
            int i => i,
            long l => l,
            _ => null,
        };
        if (number is { } n && !(n >= range.Min && n <= range.Max))
            throw load.Fail(at, $"\"{prop.Name}\" is {prop.Value.GetRawText()}; it takes a number {range.Describe()}. Give a value in that range");
    }

    private static ISceneFieldReader? Special(IReadOnlyList<ISceneFieldReader> readers, Component component, string key)
    {
        foreach (var reader in readers)
        {
            if (reader.Key == key && reader.ComponentType.IsInstanceOfType(component))
                return reader;
        }
        return null;
    }

    private static string UnknownMember(Type type, string name, IReadOnlyDictionary<string, SceneMember> slots)
    {
        // Runtime state is neither listed nor suggested: a file cannot set it anyway.
        var names = slots.Values.Where(s => s.Name != nameof(Component.Enabled) && !s.IsRuntimeState)
            .Select(s => s.Name).Order(StringComparer.OrdinalIgnoreCase).ToList();
        var near = NameHints.Closest(name, names);
        if (near != null)
            return $"{type.Name} has no field \"{name}\". Did you mean \"{near}\"? Names are case-sensitive";
        return names.Count == 0
            ? $"{type.Name} has no field \"{name}\"; it has no fields a scene file can set. Remove the key"
            : $"{type.Name} has no field \"{name}\". Its fields are: {string.Join(", ", names)}";
    }

    private static void Set(SceneLoadContext load, SceneMember slot, object target, object? value, string at)
    {
        try
        {
            slot.Set!(target, value);
        }
        catch (Exception ex) when (ex is not SceneLoadException)
        {
            throw load.Fail(at, $"setting \"{slot.Name}\" failed ({ex.Message}). Give a value {target.GetType().Name} accepts");
        }
    }
}
