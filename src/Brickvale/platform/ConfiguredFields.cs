using System.Collections.Concurrent;
using System.Reflection;

namespace Brickvale.Platform;

/// <summary>
/// The configured data of a type: its public instance fields and fields marked <see cref="SerializedAttribute"/>,
/// less those marked <see cref="RuntimeOnlyAttribute"/>. Scene files set them; copies of entities carry them.
/// </summary>
public static class ConfiguredFields
{
    static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        var result = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Base types first, so a field's declaration order reads as in the class.
        var chain = new Stack<Type>();
        for (var k = t; k is not null && k != typeof(object) && k != typeof(Component); k = k.BaseType) chain.Push(k);
        foreach (var k in chain)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) result[f.Name] = f;
            }
        return result;
    });

    /// <summary>Types whose instances are configured data in their own right (an objective, a motorised part): copied deeply.</summary>
    public static bool IsDataClass(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(Component).IsAssignableFrom(t) && t != typeof(Entity) && t != typeof(Transform)
        && !t.IsArray && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        && t.GetConstructor(Type.EmptyTypes) is not null && !(t.Namespace ?? "").StartsWith("System")
        && !typeof(Delegate).IsAssignableFrom(t) && !t.IsDefined(typeof(SharedAssetAttribute), true);
}

/// <summary>Marks a class whose instances are shared assets (a sprite, a clip, a font): copies refer to the same one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute { }
