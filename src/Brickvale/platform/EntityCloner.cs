/*
 * Cloning takes two passes over a shared identity map from template objects to their copies.
 * CopyTree first builds the entities, transforms and empty components, recording each pair.
 * CopyFields then fills the components through CopyValue, which looks references up in that map.
 * Both passes run inside one batch, so Awake is held back until the fields are filled.
 */
using System.Collections;
using System.Reflection;

namespace Brickvale.Platform;

/// <summary>Copies an entity tree with its configured component data; references into the tree are re-pointed at the copy.</summary>
internal static class EntityCloner
{
    public static Entity Clone(Game game, Entity template, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        using (game.Batch())
        {
            var copy = CopyTree(game, template, parent, map);
            if (parent is not null && worldPositionStays)
            {
                // CopyTree carried over local values, so a root at x = 3 under an unrotated,
                // unscaled parent at x = 10 would land at 13; this puts it back at 3. Scale stays
                // local.
                copy.Transform.Position = template.Transform.Position;
                copy.Transform.Rotation = template.Transform.Rotation;
            }
            // Iterates a snapshot because CopyValue adds data objects to the map during the loop.
            foreach (var (from, to) in map.ToList())
                if (from is Component src) CopyFields(src, (Component)to, map);
            return copy;
        }
    }

    static Entity CopyTree(Game game, Entity src, Transform? parent, Dictionary<object, object> map)
    {
        var e = game.CreateEntity(src.Name, parent);
        e.Tag = src.Tag;
        e.Layer = src.Layer;
        e.Transform.LocalPosition = src.Transform.LocalPosition;
        e.Transform.LocalRotation = src.Transform.LocalRotation;
        e.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) e.SetActive(false);
        map[src] = e;
        map[src.Transform] = e.Transform;
        // Components are created empty and filled after the whole tree exists, so references can be re-pointed.
        foreach (var c in src.Components)
        {
            var made = (Component)Activator.CreateInstance(c.GetType())!;
            made.Enabled = c.Enabled;
            map[c] = made;
        }
        foreach (var child in src.Transform.Children) CopyTree(game, child.Entity, e.Transform, map);
        foreach (var c in src.Components) e.AddComponent((Component)map[c]);
        return e;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in ConfiguredFields.Of(src.GetType()).Values)
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A reference to something outside the template has no entry and stays pointed at the
            // same object.
            case Entity or Transform or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var t = value.GetType();
        if (t.IsValueType) return value;
        if (t.IsArray)
        {
            var arr = (Array)value;
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Arrays and lists are not entered in the map, so one shared by two fields becomes two
            // copies.
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), t.GetElementType()!, map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, t.GetGenericArguments()[0], map));
            return list;
        }
        if (ConfiguredFields.IsDataClass(t))
        {
            if (map.TryGetValue(value, out var done)) return done;
            var copy = Activator.CreateInstance(t)!;
            // Registered before its fields are filled, so a cycle back to this object finds the
            // copy instead of recursing forever, and shared data objects stay shared.
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        // Any other reference type is shared between template and copy.
        return value;
    }
}
