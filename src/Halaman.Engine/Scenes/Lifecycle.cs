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
        SceneObject[]? wereActive = obj.Children.Count == 0 ? null : obj.Children.Where(c => c.ActiveSelf).ToArray();
        for (int i = 0; i < obj.components.Count; i++)
        {
            var c = obj.components[i];
            runtime.Routines.StopAll(c);
            DeactivateOne(c);
        }
        if (wereActive == null)
            return;
        foreach (var child in wereActive)
        {
            if (child.Parent == obj)
                Deactivate(child);
        }
    }

    public void DeactivateOne(Component c)
    {
        if (!c.activated)
            return;
        c.activated = false;
        c.Scene.Updates.Changed(c);
        runtime.Guard(c, "OnDeactivate", static c => c.OnDeactivate());
    }
}
