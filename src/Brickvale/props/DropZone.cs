using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Vehicles;

namespace Brickvale.Props;

/// <summary>
/// A trigger under a drop (a gorge, a pit's far side) that loses the level when a load or a vehicle falls into it.
/// Without it a load dropped out of reach, or a truck driven over the edge, would leave a level that can no longer be
/// won nor lost.
/// </summary>
public sealed class DropZone : Component
{
    /// <summary>Loads count when tagged so; vehicles always do.</summary>
    public string LoadTag = "Objective";

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        var observer = MainObserver.Observer;
        if (observer is null || observer.IsLevelFinished) return;
        var e = other.Entity;
        bool load = e.CompareTag(LoadTag);
        if (!load && e.GetComponentInParent<Controller>() is null) return;
        var picture = load ? e.GetComponentInChildren<SpriteRenderer>(true)?.sprite : null;
        observer.LevelFailed(" " + LevelLinks.Translate(Game, "Lost"), picture);
    }
}
