namespace Brickvale.Platform.UI;

/// <summary>Fades, disables or lets clicks through a whole subtree of UI at once.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>Whether every group above <paramref name="e"/> (and on it) lets its controls be used.</summary>
    internal static bool AllowsInteraction(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            var g = t.Entity.GetComponent<CanvasGroup>();
            if (g is { Enabled: true, interactable: false }) return false;
        }
        return true;
    }
}
