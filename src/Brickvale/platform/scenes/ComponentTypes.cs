/*
 * Maps a class's short name to its type, filled from this assembly on first use and extended
 * through Register; one lock guards both reads and writes.
 */
using System.Reflection;

namespace Brickvale.Platform.Scenes;

/// <summary>Component types by their class name, as scene files name them.</summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(ComponentTypes).Assembly);

    public static void Register(Assembly assembly)
    {
        // Only concrete components with a public parameterless constructor enter; a repeated short
        // name replaces the earlier type.
        lock (byName)
            foreach (var t in assembly.GetTypes())
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                    byName[t.Name] = t;
    }

    public static void Register(Type t)
    {
        lock (byName) byName[t.Name] = t;
    }

    public static Type? Find(string name)
    {
        lock (byName) return byName.GetValueOrDefault(name);
    }
}
