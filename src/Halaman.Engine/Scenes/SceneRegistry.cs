namespace Halaman.Engine.Scenes;

/// <summary>Thrown by a scene source that cannot build its scene; the message is for the user.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) { }

    public SceneLoadException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The scenes the app knows, by name. A scene name is only ever looked up here, never
/// turned into a file path, so a name from a QR card or a tag cannot reach other files.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Func<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    /// <summary>Names in the order they were registered; the first is the start scene.</summary>
    public IReadOnlyList<string> Names => order;

    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>Adds or replaces the builder of a scene name.</summary>
    public void Register(string name, Func<Scene> build)
    {
        if (!builders.ContainsKey(name))
            order.Add(name);
        builders[name] = build;
    }

    /// <summary>Builds a fresh scene of that name; throws <see cref="SceneLoadException"/> when it cannot.</summary>
    public Scene Build(string name)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new SceneLoadException($"There is no scene named \"{name}\".");
        return build();
    }
}
