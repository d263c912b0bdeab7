namespace Halaman.Engine.Scenes;

/// <summary>
/// Calls the creation, activation and deactivation steps. On each object all components
/// are created first and then activated, in component order, so a component listed first
/// has seen the object's rest pose before a later one moves it. Hiding the object during
/// a creation step skips its activation steps.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime runtime;

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>The object has just become active in the tree.</summary>
    public void Activate(SceneObject obj)
    {
        int count = obj.components.Count;
        for (int i = 0; i < count && i < obj.components.Count; i++)
        {
            var c = obj.components[i];
            if (!c.created)
            {
                c.created = true;
                runtime.Guard(c, "OnCreate", static c => c.OnCreate());
            }
        }
        for (int i = 0; i < count && i < obj.components.Count; i++)
        {
            if (!obj.ActiveInHierarchy)
                return;
            ActivateOne(obj.components[i]);
        }
        for (int i = 0; i < obj.Children.Count; i++)
        {
            if (!obj.ActiveInHierarchy)
                return;
            var child = obj.Children[i];
            if (child.ActiveSelf)
                Activate(child);
        }
    }

    /// <summary>A component added to (or enabled on) an object that is already active.</summary>
    public void ActivateAdded(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            runtime.Guard(c, "OnCreate", static c => c.OnCreate());
        }
        if (c.SceneObject.ActiveInHierarchy)
            ActivateOne(c);
    }

    private void ActivateOne(Component c)
    {
        if (!c.Enabled || c.activated)
            return;
        c.activated = true;
        if (c.advanceStep != null)
            c.advanceStep.Active = true;
        c.Scene.Updates.Changed(c);
        if (!c.firstFrameDone && !c.firstFramePending)
        {
            c.firstFramePending = true;
            runtime.QueueFirstFrame(c);
        }
        runtime.Guard(c, "OnActivate", static c => c.OnActivate());
    }

    /// <summary>The object has just stopped being active in the tree: its routines end, then its components are deactivated.</summary>
    public void Deactivate(SceneObject obj)
    {
        // The children that were active are taken before the components' steps run: a step
        // that hides a child (a page hiding its entries) must not spare that child's own steps.
        // The lists are kept for the next time, so hiding an object allocates nothing.
        List<SceneObject>? wereActive = null;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf)
                continue;
            wereActive ??= spareLists.Count > 0 ? spareLists.Pop() : new List<SceneObject>();
            wereActive.Add(children[i]);
        }
        try
        {
            for (int i = 0; i < obj.components.Count; i++)
            {
                var c = obj.components[i];
                runtime.Routines.StopAll(c);
                c.StopTweens();
                DeactivateOne(c);
            }
            if (wereActive == null)
                return;
            for (int i = 0; i < wereActive.Count; i++)
            {
                var child = wereActive[i];
                if (child.Parent == obj)
                    Deactivate(child);
            }
        }
        finally
        {
            if (wereActive != null)
            {
                wereActive.Clear();
                spareLists.Push(wereActive);
            }
        }
    }

    // Lists of children being deactivated, one per level of the tree under way.
    private readonly Stack<List<SceneObject>> spareLists = new();

    public void DeactivateOne(Component c)
    {
        if (!c.activated)
            return;
        c.activated = false;
        if (c.advanceStep != null)
            c.advanceStep.Active = false;
        c.Scene.Updates.Changed(c);
        runtime.Guard(c, "OnDeactivate", static c => c.OnDeactivate());
    }
}
