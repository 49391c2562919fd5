using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Physics;
using Brickvale.Vehicles;

namespace Brickvale.Props;

/// <summary>
/// A trigger under a drop: a level vehicle that falls into it, or an object one of the level's objectives still
/// needs (a rock to crush, a load to deliver), fails the level. Anything else (debris, dust) falls through unnoticed.
/// </summary>
public sealed class FallZone : Component
{
    /// <summary>The cause shown when a vehicle falls in.</summary>
    public string VehicleCause = "fell";
    /// <summary>The cause shown when a needed object falls in.</summary>
    public string ObjectCause = "Lost";

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        var observer = MainObserver.Observer;
        if (observer is null || !observer.IsAlive || observer.IsLevelFinished) return;
        var body = other.attachedRigidbody?.Entity ?? other.Entity;
        string? cause = null;
        if (body.GetComponentInParent<Controller>() is { } vehicle && observer.Vehicles.Contains(vehicle)) cause = VehicleCause;
        else if (IsNeeded(observer, body.Transform)) cause = ObjectCause;
        if (cause is null) return;
        observer.LevelFailed(LocalisationTable.Of(Game).GetTranslation(cause, true), null);
    }

    static bool IsNeeded(MainObserver observer, Transform body)
    {
        foreach (var o in observer.Objectives)
            if (Lists(o.ObjectiveData, body) || Lists(o.Done, body)) return true;
        return false;
    }

    static bool Lists(List<Transform> list, Transform body)
    {
        for (var p = body; p is not null; p = p.Parent)
            if (list.Contains(p)) return true;
        return false;
    }
}
