namespace Brickvale.Platform.Scenes;

/// <summary>
/// Resolves asset names written in scene files (sprites, clips, fonts) to the shared objects.
/// A presentation layer registers one resolver per asset type.
/// </summary>
public static class SceneAssets
{
    static readonly Dictionary<Type, Func<string, object?>> resolvers = new();

    public static void Register<T>(Func<string, T?> resolve) where T : class => resolvers[typeof(T)] = s => resolve(s);

    public static bool Handles(Type t) => resolvers.ContainsKey(t);

    public static object? Resolve(Type t, string name) => resolvers.TryGetValue(t, out var r) ? r(name) : null;
}
