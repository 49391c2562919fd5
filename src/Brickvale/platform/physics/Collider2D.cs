namespace Brickvale.Platform.Physics;

/// <summary>The base of every 2D collider: solid or trigger, on its entity's layer.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
}
