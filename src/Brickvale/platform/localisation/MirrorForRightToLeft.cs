using Brickvale.Platform.UI;

namespace Brickvale.Platform.Localisation;

/// <summary>
/// Lays a row of controls out mirrored while the language reads right to left: every element below this one is
/// reflected about its parent's middle (places, anchors and pivots), so a button row reads Next, Restart, Menu
/// from the right in Arabic. Returns to the layout as made when the language reads left to right again.
/// </summary>
public sealed class MirrorForRightToLeft : Component
{
    LocalisationTable? table;
    bool mirrored;

    protected internal override void OnEnable()
    {
        table = LocalisationTable.Of(Game);
        table.LanguageChanged += Follow;
        Follow();
    }

    protected internal override void OnDisable()
    {
        if (table is not null) table.LanguageChanged -= Follow;
    }

    void Follow()
    {
        if (table is null || !IsAlive) return;
        bool want = table.IsRightToLeft;
        if (want == mirrored) return;
        mirrored = want;
        // Mirroring twice is the identity, so the same step goes there and back.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) Mirror(children[i]);
    }

    static void Mirror(Transform t)
    {
        if (t.Entity.GetComponent<RectTransform>() is { } r)
        {
            var min = r.AnchorMin;
            var max = r.AnchorMax;
            r.SetAnchors(new(1 - max.X, min.Y), new(1 - min.X, max.Y));
            r.Pivot = new(1 - r.Pivot.X, r.Pivot.Y);
            r.AnchoredPosition = new(-r.AnchoredPosition.X, r.AnchoredPosition.Y);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Mirror(children[i]);
    }
}
