namespace Brickvale.Platform;

/// <summary>
/// A component look-up on one entity kept until that entity's components change: for paths that ask every step.
/// Held in a field of the asking component, never shared.
/// </summary>
internal struct CachedComponent<T> where T : class
{
    Entity? of;
    int version;
    T? found;

    public T? Get(Entity e)
    {
        if (!ReferenceEquals(of, e) || version != e.ComponentsVersion)
        {
            found = e.GetComponent<T>();
            of = e;
            version = e.ComponentsVersion;
        }
        return found;
    }
}
