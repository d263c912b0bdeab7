namespace Halaman.Engine.Scenes;

/// <summary>
/// The components of a live scene that take the every-frame step and those that advance
/// (keyframes, audio, particles), each kept in tree order so a frame visits only them instead
/// of walking the tree. Activation, deactivation, enabling, a first frame done and objects
/// moving in the tree are recorded when they happen and applied at one point: <see cref="Sync"/>,
/// which the runtime calls just before it walks either list. A walk therefore never sees a
/// change made while it runs; a component deactivated during a walk is skipped by the walk's
/// own check.
/// </summary>
internal sealed class UpdateLists
{
    // Past this many additions at once, rebuilding from the tree is cheaper than inserting each.
    private const int RebuildAbove = 16;

    private readonly Scene scene;
    private readonly List<Component> frame = new();
    private readonly List<Component> advance = new();
    private readonly List<Component> changed = new();
    private readonly List<Component> addFrame = new();
    private readonly List<Component> addAdvance = new();
    private bool orderStale;
    private AdvanceEntry[] walk = [];
    private int walkCount;
    private bool walkStale;
    private readonly List<Component> everyAdvancing = new();
    private bool everyAdvancingStale = true;

    public UpdateLists(Scene scene) => this.scene = scene;

    /// <summary>Components with an every-frame step, active, enabled and past their first frame.</summary>
    public List<Component> Frame => frame;

    /// <summary>Advancing components, active and enabled.</summary>
    public List<Component> Advance => advance;

    /// <summary>
    /// <see cref="Advance"/> as the advance walk reads it: each component with its state kept
    /// apart, if it keeps one. Made again only in a sync that changed the list.
    /// </summary>
    public ReadOnlySpan<AdvanceEntry> AdvanceWalk
    {
        get
        {
            if (walkStale)
            {
                walkStale = false;
                if (walk.Length < advance.Count)
                    walk = new AdvanceEntry[Math.Max(advance.Count, 2 * walk.Length)];
                Array.Clear(walk, 0, walkCount);
                walkCount = advance.Count;
                for (int i = 0; i < walkCount; i++)
                    walk[i] = new AdvanceEntry(advance[i], advance[i].advanceStep);
            }
            return walk.AsSpan(0, walkCount);
        }
    }

    /// <summary>A component's activation, enabling or first frame changed; applied at the next sync.</summary>
    public void Changed(Component c)
    {
        if (c.listsPending)
            return;
        c.listsPending = true;
        changed.Add(c);
    }

    /// <summary>An object moved in the tree: the order of the lists is rebuilt at the next sync.</summary>
    public void OrderChanged()
    {
        orderStale = true;
        everyAdvancingStale = true;
    }

    /// <summary>A component was added to an object of the scene.</summary>
    public void Added(Component c)
    {
        if (c.advancing != null)
            everyAdvancingStale = true;
    }

    /// <summary>
    /// Every advancing component of the scene, on active objects or not, in tree order: what the
    /// mixer follows (a hidden player still ends its play). Made again only after a component
    /// was added or an object moved, so a steady frame walks no tree.
    /// </summary>
    public List<Component> EveryAdvancing()
    {
        if (everyAdvancingStale)
        {
            everyAdvancingStale = false;
            everyAdvancing.Clear();
            var roots = scene.roots;
            for (int i = 0; i < roots.Count; i++)
                CollectEvery(roots[i]);
        }
        return everyAdvancing;
    }

    private void CollectEvery(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].advancing != null)
                everyAdvancing.Add(list[i]);
        }
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
            CollectEvery(children[i]);
    }

    /// <summary>Drops everything (the scene stopped being live).</summary>
    public void Clear()
    {
        foreach (var c in frame)
            c.inFrameList = false;
        foreach (var c in advance)
            c.inAdvanceList = false;
        foreach (var c in changed)
            c.listsPending = false;
        frame.Clear();
        advance.Clear();
        changed.Clear();
        orderStale = false;
        walkStale = true;
    }

    private static bool WantsFrameList(Component c) => c.activated && c.firstFrameDone && c.wantsFrame;

    private static bool WantsAdvanceList(Component c) => c.activated && c.advancing != null;

    /// <summary>Applies the changes recorded since the last sync; nothing to do costs nothing.</summary>
    public void Sync()
    {
        if (changed.Count == 0 && !orderStale)
            return;
        bool dropFrame = false, dropAdvance = false;
        for (int i = 0; i < changed.Count; i++)
        {
            var c = changed[i];
            c.listsPending = false;
            bool f = WantsFrameList(c) && c.Scene == scene;
            if (f != c.inFrameList)
            {
                if (f)
                    addFrame.Add(c);
                else
                    dropFrame = true;
                c.inFrameList = f;
            }
            bool a = WantsAdvanceList(c) && c.Scene == scene;
            if (a != c.inAdvanceList)
            {
                if (a)
                    addAdvance.Add(c);
                else
                    dropAdvance = true;
                c.inAdvanceList = a;
            }
        }
        changed.Clear();

        if (dropAdvance || addAdvance.Count > 0 || orderStale)
            walkStale = true;
        if (orderStale || addFrame.Count + addAdvance.Count > RebuildAbove)
        {
            orderStale = false;
            Rebuild();
        }
        else
        {
            if (dropFrame)
                frame.RemoveAll(static c => !c.inFrameList);
            if (dropAdvance)
                advance.RemoveAll(static c => !c.inAdvanceList);
            Insert(frame, addFrame);
            Insert(advance, addAdvance);
        }
        addFrame.Clear();
        addAdvance.Clear();
    }

    private static void Insert(List<Component> list, List<Component> added)
    {
        for (int i = 0; i < added.Count; i++)
        {
            var c = added[i];
            int lo = 0, hi = list.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (TreeOrder.Compare(list[mid], c) < 0)
                    lo = mid + 1;
                else
                    hi = mid;
            }
            list.Insert(lo, c);
        }
    }

    private void Rebuild()
    {
        foreach (var c in frame)
            c.inFrameList = false;
        foreach (var c in advance)
            c.inAdvanceList = false;
        frame.Clear();
        advance.Clear();
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
            Collect(roots[i]);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf)
            return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.inFrameList = WantsFrameList(c);
            c.inAdvanceList = WantsAdvanceList(c);
            if (c.inFrameList)
                frame.Add(c);
            if (c.inAdvanceList)
                advance.Add(c);
        }
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i]);
    }
}

/// <summary>An advancing component and its state kept apart from it (null when it keeps none).</summary>
internal readonly record struct AdvanceEntry(Component Component, AdvanceStep? Step);

/// <summary>The order of a depth-first walk: an object's components in their order, then its children.</summary>
internal static class TreeOrder
{
    public static int Compare(Component a, Component b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        var oa = a.SceneObject;
        var ob = b.SceneObject;
        if (oa == ob)
            return oa.components.IndexOf(a).CompareTo(oa.components.IndexOf(b));
        int da = Depth(oa), db = Depth(ob);
        // An object's own components come before anything below it.
        var ua = oa;
        var ub = ob;
        while (da > db)
        {
            ua = ua.Parent!;
            da--;
        }
        while (db > da)
        {
            ub = ub.Parent!;
            db--;
        }
        if (ua == ub)
            return oa == ua ? -1 : 1;
        while (ua.Parent != ub.Parent)
        {
            ua = ua.Parent!;
            ub = ub.Parent!;
        }
        var siblings = ua.Parent == null ? ua.Scene.roots : ua.Parent.children;
        return siblings.IndexOf(ua).CompareTo(siblings.IndexOf(ub));
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent)
            d++;
        return d;
    }
}
