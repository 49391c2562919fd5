namespace Brickvale.Platform;

/// <summary>A loaded scene: its name and its root entities in order.</summary>
public sealed class Scene
{
    readonly List<Entity> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>Index in the scene list, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; }
    public IReadOnlyList<Entity> RootEntities => roots;

    internal void AddRoot(Entity e)
    {
        if (!roots.Contains(e)) roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => roots.Remove(e);
    internal int IndexOfRoot(Entity e) => roots.IndexOf(e);

    /// <summary>Every entity of the scene, parents before children.</summary>
    public IEnumerable<Entity> AllEntities()
    {
        var stack = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.Entity;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The first entity with this name, searched depth first.</summary>
    public Entity? Find(string name) => AllEntities().FirstOrDefault(e => e.Name == name);

    public override string ToString() => Name;
}
