namespace Brickvale.Platform.UI.Scroll;

/// <summary>The views of one visible item. A list makes them from its template and reuses them for other items.</summary>
public class ItemViewsHolder
{
    public Entity root = null!;
    public RectTransform Rect => RectTransform.Of(root);
    /// <summary>The index of the item this holder shows now.</summary>
    public int ItemIndex { get; set; } = -1;

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> and collects its views.</summary>
    public void Init(Entity template, Transform parent, int itemIndex)
    {
        root = template.Game.Instantiate(template, parent);
        root.SetActive(true);
        ItemIndex = itemIndex;
        CollectViews();
    }

    /// <summary>Finds the components this holder uses among its root's children.</summary>
    public virtual void CollectViews() { }
}
