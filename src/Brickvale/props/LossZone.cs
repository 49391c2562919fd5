using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Props;

/// <summary>
/// A place a level's load or vehicle must never reach (the ground under a carried load, the bottom of a gap): the
/// first matching object to enter it loses the level. An object matches when its name, its body's or its root's
/// holds the model's name as a whole word.
/// </summary>
public sealed class LossZone : Component
{
    public Entity? Object;
    /// <summary>The term of the cause the lost panel shows.</summary>
    public string Cause = "Lost";

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        var observer = MainObserver.Observer;
        if (Object is null || observer is not { IsAlive: true, IsLevelFinished: false }) return;
        var hit = Matching(other.Entity) ?? Matching(other.attachedRigidbody?.Entity) ?? Matching(other.Transform.Root.Entity);
        if (hit is null) return;
        var picture = hit.GetComponentInChildren<SpriteRenderer>(true)?.sprite;
        observer.LevelFailed(" " + LocalisationTable.Of(Game).GetTranslation(Cause, true), picture);
    }

    Entity? Matching(Entity? e) => e is not null && NameMatch.IsOf(Object!.Name, e.Name) ? e : null;
}
