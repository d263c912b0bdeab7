using Halaman.Engine.UI;

namespace Halaman.Engine.Scenes;

/// <summary>
/// A node of the scene tree: a name, an own active flag, a UI rectangle, an optional
/// UI group and an ordered list of components.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    private bool activeSelf;
    private bool attached;

    internal SceneObject(Scene scene, string name, bool active)
    {
        Scene = scene;
        Name = name;
        activeSelf = active;
        Rect = scene.NextRect();
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public UiRect Rect { get; }

    /// <summary>The UI group, or null when the object has none (opacity 1).</summary>
    public UiGroup? Group { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active in the tree: this object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o.activeSelf)
                    return false;
            }
            return Scene.IsLive;
        }
    }

    /// <summary>Path from the scene root, names joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>The UI group, made on first use.</summary>
    public UiGroup EnsureGroup() => Group ??= new UiGroup();

    /// <summary>Shows or hides the object; components get their activation or deactivation steps.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (!wasActive && isActive)
            Scene.Runtime?.Lifecycle.Activate(this);
        else if (wasActive && !isActive)
            Scene.Runtime?.Lifecycle.Deactivate(this);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent && attached)
            return;
        if (parent != null && parent.Scene != Scene)
            throw new InvalidOperationException("An object can only move within its own scene.");
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        }
        if (Parent != null)
            Parent.children.Remove(this);
        else if (attached)
            Scene.roots.Remove(this);
        attached = true;
        Parent = parent;
        Scene.Updates.OrderChanged();
        if (parent != null)
            parent.children.Add(this);
        else
            Scene.roots.Add(this);
    }

    /// <summary>Adds a component; on an active object it is created and activated at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance made elsewhere (the scene loader).</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null)
            throw new InvalidOperationException($"{component.GetType().Name} is already on '{component.SceneObject.Name}'.");
        component.Attach(this);
        components.Add(component);
        Scene.Updates.Added(component);
        if (ActiveInHierarchy)
            Scene.Runtime?.Lifecycle.ActivateAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var result = new List<T>();
        Collect(this, result);
        return result;

        static void Collect(SceneObject o, List<T> into)
        {
            foreach (var c in o.components)
            {
                if (c is T t)
                    into.Add(t);
            }
            foreach (var child in o.children)
                Collect(child, into);
        }
    }

    /// <summary>A direct child by name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
                return child;
        }
        return null;
    }

    public override string ToString() => Path;
}
