using Brickvale.Platform;
using Brickvale.Platform.Physics;

namespace Brickvale.Vehicles;

/// <summary>
/// A lock sensor of the helicopter: a trigger child that, while it overlaps scenery, holds its flag in the
/// helicopter's <see cref="HeliController.LockedDir"/> (2 no flight to +x, 8 none to -x, 4 no sideways climb).
/// The overlap is tested on every physics step by the sensor itself: an airborne helicopter is kinematic, and the
/// world makes no contacts between a kinematic body and the static scenery it must feel. Anything on the
/// "Vehicle" layer, any trigger and the helicopter's own parts are ignored.
/// </summary>
public class HeliMovementRestrict : Component
{
    public int LockingValue;
    [RuntimeOnly] public bool isApplied;

    Collider2D? sensor;
    HeliController? heli;
    int mask;

    protected internal override void Start()
    {
        sensor = GetComponent<Collider2D>();
        heli = GetComponentInParent<HeliController>();
        int vehicleLayer = Layers.IndexOf("Vehicle");
        mask = vehicleLayer >= 0 ? ~(1 << vehicleLayer) : ~0;
        if (sensor is null) Log.Warning($"{Entity.Name}: a lock sensor needs a collider");
    }

    protected internal override void FixedUpdate()
    {
        if (sensor is null || heli is null) return;
        bool overlapping = sensor.IsActiveAndEnabled && Physics2D.Of(Game).OverlapsOutside(sensor, heli.Transform, mask);
        if (overlapping && !isApplied)
        {
            heli.AddLock(LockingValue);
            isApplied = true;
        }
        else if (!overlapping && isApplied)
        {
            heli.RemoveLock(LockingValue);
            isApplied = false;
        }
    }

    protected internal override void OnDisable()
    {
        if (!isApplied || heli is null) return;
        heli.RemoveLock(LockingValue);
        isApplied = false;
    }
}
