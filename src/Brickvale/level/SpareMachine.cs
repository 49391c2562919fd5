using Brickvale.Platform;

namespace Brickvale.Level;

/// <summary>
/// Lets a control make or remove the level's spare machine: scene bindings pass only text, numbers and flags,
/// so the machine to copy is configured here and the button calls <see cref="Spawn"/> or <see cref="Despawn"/>.
/// </summary>
public sealed class SpareMachine : Component
{
    public Entity? Machine;

    public void Spawn()
    {
        if (Machine is null) Log.Error($"{Entity.Name}: SpareMachine has no Machine to make");
        else MainObserver.Observer?.SpawnMachine(Machine);
    }

    public void Despawn() => MainObserver.Observer?.DespawnMachine();
}
