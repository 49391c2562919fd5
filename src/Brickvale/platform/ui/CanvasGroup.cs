namespace Brickvale.Platform.UI;

/// <summary>Fades, disables or lets clicks through a whole subtree of UI at once.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>The group on each entity from <paramref name="e"/> up to the root, nearest first, into <paramref name="into"/>.</summary>
    internal static void CollectAbove(Entity e, List<CanvasGroup> into)
    {
        into.Clear();
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<CanvasGroup>() is { } g) into.Add(g);
    }

    /// <summary>Whether all of <paramref name="groups"/> let their controls be used.</summary>
    internal static bool AllowInteraction(List<CanvasGroup> groups)
    {
        foreach (var g in groups)
            if (g is { Enabled: true, interactable: false }) return false;
        return true;
    }
}
