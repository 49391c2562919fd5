/*
 * Holds CanMove false while a body on the vehicle layer touches, and sets it true again through a
 * delayed call.
 */
using Brickvale.Platform;
using Brickvale.Platform.Physics;

namespace Brickvale.Props;

/// <summary>Tells whether vehicles touch a platform; freed again 3 s after the last vehicle has left.</summary>
public sealed class PlatformColChecker : Component
{
    public bool CanMove = true;

    const int VehicleLayer = 8;
    const string Diagnostic = "COLLISION WITH CARS";

    public void SetCanMove() => CanMove = true;
    public void SetCantMove() => CanMove = false;

    protected internal override void OnCollisionStay2D(Collision2D collision)
    {
        if (collision.entity.Layer != VehicleLayer) return;
        // Written again at each contact report, so a SetCanMove call made while a vehicle still
        // touches lasts only until the next report.
        CanMove = false;
        Log.Info(Diagnostic);
    }

    protected internal override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.entity.Layer != VehicleLayer) return;
        Invoke(nameof(SetCanMove), 3f);
        Log.Info(Diagnostic);
    }
}
