namespace Brickvale.Platform;

/// <summary>An engine service that runs at a fixed point of every frame or step (physics, tweens, the camera rig).</summary>
public interface IGameSystem
{
    void Run(Game game);
}

public enum SystemPhase
{
    /// <summary>Right after the input snapshot, before the physics steps: UI layout and pointer events.</summary>
    AfterInput,
    /// <summary>After FixedUpdate of every component: the physics world step and its contact callbacks.</summary>
    PhysicsStep,
    /// <summary>After Update of every component, before routines.</summary>
    AfterUpdate,
    /// <summary>After LateUpdate: the camera rig.</summary>
    AfterLateUpdate,
}
