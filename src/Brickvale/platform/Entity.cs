namespace Brickvale.Platform;

/// <summary>A named thing in a scene: a transform, a tag, a layer and its components.</summary>
public sealed class Entity
{
    readonly List<Component> components = new();
    bool activeSelf = true, activeInHierarchy = true;

    internal Entity(Game game, string name, Scene? scene)
    {
        Game = game;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public Game Game { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>The scene the entity belongs to; the persistent scene for entities that survive loads.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;
    public bool IsAlive => !IsDestroyed && !PendingDestroy;

    public ListView<Component> Components => new(components);

    /// <summary>Changes whenever a component is added or removed: what a cached look-up checks before it is trusted.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>How many of the components take contact callbacks, and how many trigger callbacks (disabled ones too).</summary>
    internal int ContactListeners, TriggerListeners;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active ancestors; kept up to date as flags and parents change (it is asked for every component every frame).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Brings <see cref="ActiveInHierarchy"/> up to date here and below after this entity's flag or parent changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        bool now = activeSelf && (Transform.Parent?.Entity.activeInHierarchy ?? true);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        foreach (var child in Transform.Children) child.Entity.RefreshActiveInHierarchy();
    }

    public bool CompareTag(string tag) => Tag == tag;

    public string LayerName
    {
        get => Layers.NameOf(Layer) ?? Layer.ToString();
        set
        {
            int i = Layers.IndexOf(value);
            if (i < 0) throw new ArgumentException($"unknown layer '{value}'");
            Layer = i;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        RefreshActiveInHierarchy();
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Game.Lifecycle.HierarchyActivationChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type)
        ?? throw new ArgumentException($"cannot create {type.Name}")));

    public Component AddComponent(Component component)
    {
        if (component.Entity is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Entity.Name}'");
        component.Entity = this;
        component.Kind = ComponentKind.Of(component.GetType());
        components.Add(component);
        Counted(component, 1);
        Game.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this entity's matches: for paths that ask every frame.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first match on this entity or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the matches here and below: for paths that ask every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in Transform.Children) child.Entity.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first match on this entity or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Entity.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void OnParentChanged()
    {
        Game.Lifecycle.ParentChanged(this);
    }

    internal int RootIndex() => Scene?.IndexOfRoot(this) ?? -1;

    internal void RemoveComponent(Component c)
    {
        if (components.Remove(c)) Counted(c, -1);
    }

    void Counted(Component c, int by)
    {
        ComponentsVersion++;
        if (c.Kind.HasContacts) ContactListeners += by;
        if (c.Kind.HasTriggers) TriggerListeners += by;
    }

    public override string ToString() => Name;
}
