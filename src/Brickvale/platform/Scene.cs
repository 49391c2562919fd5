using System.Collections;

namespace Brickvale.Platform;

/// <summary>A loaded scene: its name and its root entities in order.</summary>
public sealed class Scene
{
    readonly List<Entity> roots = new();
    Stack<Transform>? spareWalk;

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
    public SceneEntities AllEntities() => new(this, null);

    /// <summary>The first entity with this name, searched depth first.</summary>
    public Entity? Find(string name)
    {
        foreach (var e in AllEntities())
            if (e.Name == name) return e;
        return null;
    }

    internal void PushRoots(Stack<Transform> stack)
    {
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Transform);
    }

    // Walks are asked for every frame (finding an entity by name); one stack is kept for the next walk.
    internal Stack<Transform> RentWalk()
    {
        var s = spareWalk ?? new Stack<Transform>();
        spareWalk = null;
        return s;
    }

    internal void ReturnWalk(Stack<Transform> s)
    {
        s.Clear();
        spareWalk = s;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The entities of a scene (and then of a second one), parents before children in child order. A child list is read
/// when the walk moves past its parent, so entities added under the current one are visited too.
/// </summary>
public readonly struct SceneEntities : IEnumerable<Entity>
{
    readonly Scene first;
    readonly Scene? second;

    internal SceneEntities(Scene first, Scene? second)
    {
        this.first = first;
        this.second = second;
    }

    public Enumerator GetEnumerator() => new(first, second);
    IEnumerator<Entity> IEnumerable<Entity>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Dispose it once (foreach does): its stack goes back to the scene for the next walk.</summary>
    public struct Enumerator : IEnumerator<Entity>
    {
        readonly Scene owner;
        Scene? next;
        Stack<Transform>? stack;
        Entity? current;

        internal Enumerator(Scene first, Scene? second)
        {
            owner = first;
            next = second;
            stack = first.RentWalk();
            current = null;
            first.PushRoots(stack);
        }

        public readonly Entity Current => current!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (stack is null) return false;
            if (current is not null)
            {
                var t = current.Transform;
                for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            }
            if (stack.Count == 0 && next is not null)
            {
                next.PushRoots(stack);
                next = null;
            }
            if (stack.Count == 0)
            {
                current = null;
                return false;
            }
            current = stack.Pop().Entity;
            return true;
        }

        public void Dispose()
        {
            if (stack is null) return;
            owner.ReturnWalk(stack);
            stack = null;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
