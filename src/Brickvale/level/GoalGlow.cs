using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Level;

/// <summary>
/// A soft column of light over a place to drive to, drawn over the vehicles so the goal stays in sight when a
/// vehicle stands on its marker. It breathes slowly; it goes with its marker when the marker is hidden.
/// The observer gives one to each move-to target.
/// </summary>
public sealed class GoalGlow : Component
{
    public float minAlpha = 0.35f, maxAlpha = 0.75f, period = 1.6f;
    /// <summary>Drawn above the vehicles (they draw at 12 and 13).</summary>
    public int sortingOrder = 20;

    SpriteRenderer? glow;

    protected internal override void Start()
    {
        if (Brickvale.Platform.Scenes.SceneAssets.Resolve(typeof(Sprite), "fx_goal_glow") is not Sprite sprite) return;
        var e = Game.CreateEntity("Glow", Transform);
        glow = e.AddComponent<SpriteRenderer>();
        glow.sprite = sprite;
        glow.sortingOrder = sortingOrder;
    }

    protected internal override void Update()
    {
        if (glow is null) return;
        float t = 0.5f + 0.5f * MathF.Sin((float)Time.Time * MathF.Tau / period);
        glow.color = Color.White.WithAlpha(minAlpha + (maxAlpha - minAlpha) * t);
    }
}
