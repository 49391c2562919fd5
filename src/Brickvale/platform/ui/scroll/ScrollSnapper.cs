namespace Brickvale.Platform.UI.Scroll;

/// <summary>
/// Centres the nearest item once a list comes to rest after a drag or fling. <see cref="middleVHMine"/> is the
/// item at the centre: written when a snap starts, and by lists that keep it current.
/// </summary>
public sealed class ScrollSnapper : Component
{
    public float snapDuration = 0.3f;
    /// <summary>The index of the item at the centre of the view.</summary>
    public int middleVHMine;

    ISnappableList? list;

    protected internal override void Awake() => list = Entity.Components.OfType<ISnappableList>().FirstOrDefault();

    protected internal override void LateUpdate()
    {
        list ??= Entity.Components.OfType<ISnappableList>().FirstOrDefault();
        if (list is null || !list.NeedsSnap) return;
        int nearest = list.NearestItemToCentre();
        if (nearest < 0) return;
        middleVHMine = nearest;
        list.SnapTo(nearest, snapDuration);
    }
}

/// <summary>A list the snapper can centre.</summary>
public interface ISnappableList
{
    /// <summary>True once after a release when the list has slowed down away from an item's centre.</summary>
    bool NeedsSnap { get; }
    int NearestItemToCentre();
    void SnapTo(int itemIndex, float duration);
}
