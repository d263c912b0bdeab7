using Halaman.Engine.Animation;
using Halaman.Engine.UI;

namespace Halaman.Engine.Scenes;

/// <summary>
/// A tree of scene objects. A scene is built first (nothing runs while it is built),
/// then made live by the runtime, which creates and activates its objects in tree order.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public Scene(string name)
    {
        Name = name;
        Updates = new UpdateLists(this);
        Tweens = new TweenList(this);
    }

    /// <summary>The scene's running plain approaches, stepped once a frame (see <see cref="Tween"/>).</summary>
    public TweenList Tweens { get; }

    /// <summary>The components the frame visits, kept as the tree changes.</summary>
    internal UpdateLists Updates { get; }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The runtime this scene runs in, once it is live.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>The scene is the runtime's current scene; only then do component steps run.</summary>
    public bool IsLive { get; internal set; }

    // Rectangles of objects made one after another lie side by side: a frame's motions write
    // them in about that order.
    private SideBySide<UiRect> rects;

    internal UiRect NextRect() => rects.Next(static () => new UiRect());

    // Keyframe players made one after another lie side by side too: the advance walk reads them in that order.
    private SideBySide<ClipPlay> clipPlays;

    internal ClipPlay NextClipPlay() => clipPlays.Next(static () => new ClipPlay());

    /// <summary>Creates an object; in a live scene an active one is created and activated at once.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(this, name, active: false);
        obj.SetParent(parent);
        if (active)
            obj.SetActive(true);
        return obj;
    }

    /// <summary>The first object of that name in tree order, active or not.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var o in AllObjects())
        {
            if (o.Name == name)
                return o;
        }
        return null;
    }

    /// <summary>The object at a path of names from a root, "Canvas/Panel/Button".</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/');
        SceneObject? current = roots.FirstOrDefault(r => r.Name == parts[0]);
        for (int i = 1; i < parts.Length && current != null; i++)
            current = current.FindChild(parts[i]);
        return current;
    }

    /// <summary>The first component of a type in tree order, on active or inactive objects.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            if (o.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    public Scenes.Component? FindFirst(Type type)
    {
        foreach (var o in AllObjects())
        {
            if (o.GetComponent(type) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every object, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = roots.Count - 1; i >= 0; i--)
            stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--)
                stack.Push(o.Children[i]);
        }
    }
}
