/*
 * Reflects over a component type once and caches which engine callbacks it overrides; Entity reads
 * the contact and trigger flags to keep its listener counts as components come and go.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brickvale.Platform;

/// <summary>What a component type overrides, found once per type so the frame loop visits only components that do work.</summary>
internal sealed class ComponentKind
{
    static readonly ConcurrentDictionary<Type, ComponentKind> kinds = new();

    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasContacts, HasTriggers;

    ComponentKind(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate));
        HasContacts = Overrides(t, nameof(Component.OnCollisionEnter2D)) || Overrides(t, nameof(Component.OnCollisionStay2D)) || Overrides(t, nameof(Component.OnCollisionExit2D));
        HasTriggers = Overrides(t, nameof(Component.OnTriggerEnter2D)) || Overrides(t, nameof(Component.OnTriggerStay2D)) || Overrides(t, nameof(Component.OnTriggerExit2D));
    }

    public static ComponentKind Of(Type t) => kinds.GetOrAdd(t, static t => new ComponentKind(t));

    /// <summary>
    /// The base definition must lie in Component, so a method that merely shares or hides the name
    /// does not count. An override inherited from a class between Component and the type does,
    /// since its declaring type is not Component.
    /// </summary>
    static bool Overrides(Type t, string name) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
         .Any(m => m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component));
}
