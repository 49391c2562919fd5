namespace Brickvale.Platform;

/// <summary>
/// Keeps the order of component callbacks: awakening (held back while a scene or copy is being built),
/// enabling, first frames, the per-frame and per-step lists, and deferred destruction.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>Changes with every change to which entities and components exist, are active, and where they hang: what the UI checks before it lays out again.</summary>
    public int Version { get; set; }

    readonly Game game;
    int batchDepth;
    readonly List<Component> heldBack = new();
    readonly List<Component> startQueue = new();
    readonly List<Entity> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();

    internal readonly PhaseList FixedUpdaters = new(), Updaters = new(), LateUpdaters = new();
    internal readonly List<Component> All = new();

    public Lifecycle(Game game) => this.game = game;

    /// <summary>Holds back Awake and OnEnable until the outermost batch ends, so that a scene is whole before any of it wakes.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Awakening may add components; take them in order until none are left.
        for (int i = 0; i < heldBack.Count; i++)
        {
            var c = heldBack[i];
            if (!c.Destroyed && !c.Awoken && c.Entity.ActiveInHierarchy) Wake(c);
        }
        heldBack.Clear();
    }

    public void ComponentAdded(Component c)
    {
        Version++;
        All.Add(c);
        if (!c.Entity.ActiveInHierarchy) return;
        if (batchDepth > 0) heldBack.Add(c);
        else Wake(c);
    }

    void Wake(Component c)
    {
        c.Awoken = true;
        if (c.Kind.HasFixedUpdate) FixedUpdaters.Add(c);
        if (c.Kind.HasUpdate) Updaters.Add(c);
        if (c.Kind.HasLateUpdate) LateUpdaters.Add(c);
        Guard(c, c.Awake);
        if (c.Destroyed || !c.Entity.ActiveInHierarchy) return;
        if (c.Enabled) SetEnabledState(c, true);
    }

    public void SetEnabledState(Component c, bool on)
    {
        Version++;
        if (on)
        {
            if (c.EnabledCalled) return;
            c.EnabledCalled = true;
            Guard(c, c.OnEnable);
            if (!c.Started) startQueue.Add(c);
        }
        else
        {
            if (!c.EnabledCalled) return;
            c.EnabledCalled = false;
            Guard(c, c.OnDisable);
        }
    }

    public void HierarchyActivationChanged(Entity root, bool active)
    {
        Version++;
        var subtree = RentEntities();
        AddSubtree(root, subtree);
        if (batchDepth > 0 && active)
        {
            foreach (var e in subtree)
                if (e.ActiveInHierarchy)
                    foreach (var c in e.Components)
                        if (!c.Awoken) heldBack.Add(c);
            Return(subtree);
            return;
        }
        // Callbacks may add, remove, move or switch entities and components: walk what was there when it changed.
        foreach (var e in subtree)
        {
            if (active && !e.ActiveInHierarchy) continue;
            var components = RentComponents(e);
            foreach (var c in components)
            {
                if (c.Destroyed) continue;
                if (active)
                {
                    if (!c.Awoken) Wake(c);
                    else if (c.Enabled) SetEnabledState(c, true);
                }
                else
                {
                    SetEnabledState(c, false);
                    game.Routines.StopAll(c);
                }
            }
            Return(components);
        }
        Return(subtree);
    }

    public void ParentChanged(Entity e)
    {
        Version++;
        var scene = e.Scene;
        if (e.Transform.Parent is null) scene?.AddRoot(e);
        else
        {
            scene?.RemoveRoot(e);
            var parentScene = e.Transform.Parent.Entity.Scene;
            if (parentScene != scene) SetScene(e, parentScene);
        }
    }

    static void SetScene(Entity e, Scene? scene)
    {
        e.Scene = scene;
        foreach (var child in e.Transform.Children) SetScene(child.Entity, scene);
    }

    /// <summary>The entity and its descendants, depth first in child order.</summary>
    static void AddSubtree(Entity root, List<Entity> into)
    {
        into.Add(root);
        foreach (var child in root.Transform.Children) AddSubtree(child.Entity, into);
    }

    // Snapshot lists for walks whose callbacks may change what is walked; nested walks take another list.
    readonly Stack<List<Entity>> spareEntities = new();
    readonly Stack<List<Component>> spareComponents = new();

    List<Entity> RentEntities() => spareEntities.Count > 0 ? spareEntities.Pop() : new List<Entity>();

    List<Component> RentComponents() => spareComponents.Count > 0 ? spareComponents.Pop() : new List<Component>();

    List<Component> RentComponents(Entity e)
    {
        var list = RentComponents();
        foreach (var c in e.Components) list.Add(c);
        return list;
    }

    void Return(List<Entity> list)
    {
        list.Clear();
        spareEntities.Push(list);
    }

    void Return(List<Component> list)
    {
        list.Clear();
        spareComponents.Push(list);
    }

    public void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, c.Start);
        }
        startQueue.RemoveAll(c => c.Started || c.Destroyed);
    }

    public void RunPhase(PhaseList list, Action<Component> call, string name)
    {
        var items = list.Items;
        int n = items.Count;
        if (game.Probe is { } probe)
        {
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Guard(c, call);
                probe.Callback(name, c, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            }
            list.Compact();
            probe.Mark(name);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c.Started && c.IsActiveAndEnabled) Guard(c, call);
        }
        list.Compact();
    }

    public void QueueDestroy(Entity e)
    {
        if (e.PendingDestroy || e.IsDestroyed) return;
        e.PendingDestroy = true;
        destroyQueue.Add(e);
    }

    public void QueueDestroy(Component c)
    {
        if (!c.Destroyed && !componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    public void FlushDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            Version++;
            if (componentDestroyQueue.Count > 0)
            {
                var components = RentComponents();
                components.AddRange(componentDestroyQueue);
                componentDestroyQueue.Clear();
                foreach (var c in components) DestroyComponent(c);
                Return(components);
            }
            if (destroyQueue.Count > 0)
            {
                var entities = RentEntities();
                entities.AddRange(destroyQueue);
                destroyQueue.Clear();
                foreach (var e in entities) DestroyNow(e);
                Return(entities);
            }
        }
    }

    /// <summary>Destroys an entity and its subtree at once: children first get their callbacks after their parent is detached.</summary>
    public void DestroyNow(Entity e)
    {
        Version++;
        if (e.IsDestroyed) return;
        var subtree = RentEntities();
        AddSubtree(e, subtree);
        foreach (var d in subtree)
        {
            var components = RentComponents(d);
            foreach (var c in components) DestroyComponent(c);
            Return(components);
            d.IsDestroyed = true;
        }
        Return(subtree);
        if (e.Transform.Parent is not null) e.Transform.SetParent(null, false);
        e.Scene?.RemoveRoot(e);
    }

    void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) SetEnabledState(c, false);
        game.Routines.StopAll(c);
        game.DelayedCalls.Cancel(c, null);
        if (c.Awoken) Guard(c, c.OnDestroy);
        c.Destroyed = true;
        c.Entity.RemoveComponent(c);
        All.Remove(c);
        FixedUpdaters.MarkDirty(); Updaters.MarkDirty(); LateUpdaters.MarkDirty();
    }

    /// <summary>A failing callback is logged and the frame goes on, as a player would want.</summary>
    void Guard(Component c, Action action)
    {
        try { action(); }
        catch (Exception ex) when (!game.RethrowCallbackExceptions)
        {
            game.Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    void Guard(Component c, Action<Component> action)
    {
        try { action(c); }
        catch (Exception ex) when (!game.RethrowCallbackExceptions)
        {
            game.Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}");
        }
    }
}

/// <summary>The components of one per-frame or per-step callback, in the order they woke.</summary>
internal sealed class PhaseList
{
    public readonly List<Component> Items = new();
    bool dirty;
    public void Add(Component c) => Items.Add(c);
    public void MarkDirty() => dirty = true;
    public void Compact()
    {
        if (!dirty) return;
        Items.RemoveAll(c => c.Destroyed);
        dirty = false;
    }
}
