namespace Brickvale.Platform.UI.Scroll;

/// <summary>
/// The set-up of a recycling list that the scene gives: the item template, the content under the viewport, and the
/// item geometry along the scrolling axis. Lists of one item template, laid out horizontally.
/// </summary>
public class ScrollListParams
{
    /// <summary>Copied for every views holder; kept hidden itself.</summary>
    public Entity? itemPrefab;
    /// <summary>The moving element that holds the item views; a child of the list's viewport.</summary>
    public RectTransform? content;
    /// <summary>Size of one item along the axis, in canvas units.</summary>
    public float itemSize = 400;
    public float spacing = 40;
    /// <summary>Speed (canvas units per second) below which a released list counts as stopped.</summary>
    public float stopSpeed = 60;
    /// <summary>How fast a flung list slows down: the share of its speed kept per second.</summary>
    public float decelerationRate = 0.135f;
}
