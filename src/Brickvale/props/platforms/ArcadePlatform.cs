/*
 * Drives a platform between two stored points with one endless routine started in Awake. Each
 * frame that routine does one thing: takes a step, swaps the two ends on arrival, or counts down
 * the rest. The trigger callbacks keep ObjectsOnPlatform, which sets the speed of the next step
 * and tells Carry what to take along. Without ToPos the routine never starts and the platform
 * stays put.
 */
using System.Collections;
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Vehicles;

namespace Brickvale.Props;

/// <summary>
/// A shuttle that travels back and forth between where it starts and <see cref="ToPos"/>, resting a little over
/// <see cref="SleepTimer"/> seconds at each end. It slows down while it carries anything: a load tagged "Objective"
/// moves exactly with it, and a vehicle on it is pushed along unless the player is driving it.
/// </summary>
public sealed class ArcadePlatform : Component
{
    public Transform? ToPos;
    public float Speed = 1;
    public float SpeedWithObjectOnIt = 0.3f;
    public float ForceAmplifier = 10;
    public float SleepTimer = 4;
    public bool CompensateWhenVehicleIsMoving;
    public AudioSource? AS;
    public Vector2 Initial;
    public Vector2 Target;
    [RuntimeOnly] public List<Entity> ObjectsOnPlatform = new();
    /// <summary>
    /// Set on arrival and cleared by the routine once its timer runs out, so setting it during
    /// travel halts the platform only for one such rest.
    /// </summary>
    public bool Pause;
    [RuntimeOnly] public Routine? Routine;

    public Vector2 Cur => PlatformMotion.PositionOf(Entity);

    protected internal override void Awake()
    {
        Initial = Cur;
        if (ToPos is null)
        {
            Log.Error($"{Name}: a shuttle needs its far end (ToPos)");
            return;
        }
        // Copied once, so moving ToPos later does not change the route.
        Target = new Vector2(ToPos.Position.X, ToPos.Position.Y);
        if (ToPos.Entity.GetComponent<SpriteRenderer>() is { } marker) marker.Enabled = false;
        Routine = StartRoutine(Moving());
    }

    IEnumerator Moving()
    {
        float timer = SleepTimer;
        while (true)
        {
            bool arrived = PlatformMotion.HasArrived(Cur, Target);
            if (!arrived && !Pause)
            {
                // A destroyed rider left in the list would keep the slower speed and still be
                // handled by Carry.
                ObjectsOnPlatform.RemoveAll(static e => !e.IsAlive);
                float speed = ObjectsOnPlatform.Count > 0 ? SpeedWithObjectOnIt : Speed;
                var old = Cur;
                var next = PlatformMotion.MoveTowards(old, Target, speed * Time.DeltaTime);
                var d = next - old;
                PlatformMotion.Place(Entity, next);
                AS?.Play();
                Carry(d);
            }
            else if (arrived && !Pause)
            {
                AS?.Stop();
                Pause = true;
                (Initial, Target) = (Target, Initial);
            }
            else
            {
                // The timer has to drop below zero, and one more frame then resets it, so the rest
                // outlasts SleepTimer slightly.
                if (timer >= 0) timer -= Time.DeltaTime;
                else
                {
                    timer = SleepTimer;
                    Pause = false;
                }
            }
            yield return null;
        }
    }

    void Carry(Vector2 d)
    {
        var driven = Controller.M_Controller;
        bool playerIdle = driven is null || driven.Directional == 0;
        foreach (var e in ObjectsOnPlatform)
        {
            // The impulse follows the frame's step: at speed 0.3 and a 0.02 s frame, d is 0.006
            // and the default amplifier gives 0.06.
            if (e.CompareTag("Objective")) e.Transform.Position += new Vector3(d, 0);
            else if ((CompensateWhenVehicleIsMoving || playerIdle) && e.GetComponentInChildren<Rigidbody2D>() is { } body)
                body.AddForce(d * ForceAmplifier, ForceMode2D.Impulse);
        }
    }

    protected internal override void OnTriggerStay2D(Collider2D other)
    {
        // Riders are listed by root, so one with several colliders counts once.
        var root = other.Transform.Root.Entity;
        if (root == Entity || !root.IsAlive) return;
        if (!ObjectsOnPlatform.Contains(root)) ObjectsOnPlatform.Add(root);
    }

    /// <summary>
    /// If another collider of the same root is still inside, its next stay event lists the root
    /// again.
    /// </summary>
    protected internal override void OnTriggerExit2D(Collider2D other) => ObjectsOnPlatform.Remove(other.Transform.Root.Entity);
}
