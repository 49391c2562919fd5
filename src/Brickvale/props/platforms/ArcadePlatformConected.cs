/*
 * Drives an entity back and forth between the place it stood at Start and ToPos. Moving starts or
 * stops the Travel routine, which takes one step a frame through PlatformMotion and swaps Initial
 * and Target at each end. Both points and Pause are fields, so they outlast a stopped routine;
 * Start must have set the two ends before Moving first starts it.
 */
using System.Collections;
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Audio;

namespace Brickvale.Props;

/// <summary>
/// A shuttle that a level event starts and stops (<see cref="Moving"/>). Stopped, it stays where it is; started
/// again, it goes on towards the same end with a fresh rest timer.
/// </summary>
public sealed class ArcadePlatformConected : Component
{
    public Transform? ToPos;
    public float Speed = 5;
    public float SleepTimer = 5;
    public AudioSource? AS;
    public Vector2 Initial;
    public Vector2 Target;
    public bool Pause;
    [RuntimeOnly] public Routine? Routine;

    public Vector2 Cur => PlatformMotion.PositionOf(Entity);

    protected internal override void Start()
    {
        Initial = Cur;
        if (ToPos is null) Log.Error($"{Name}: a shuttle needs its far end (ToPos)");
        else Target = new Vector2(ToPos.Position.X, ToPos.Position.Y);
    }

    /// <summary>
    /// A call while the routine runs stops it, whatever IsOn says; IsOn counts only when nothing is
    /// running.
    /// </summary>
    public void Moving(bool IsOn)
    {
        if (Routine is { IsRunning: true })
        {
            StopRoutine(Routine);
            Routine = null;
            AS?.Stop();
        }
        else if (IsOn && ToPos is not null) Routine = StartRoutine(Travel());
    }

    IEnumerator Travel()
    {
        float timer = SleepTimer;
        while (true)
        {
            bool arrived = PlatformMotion.HasArrived(Cur, Target);
            if (!arrived && !Pause)
            {
                AS?.Play();
                PlatformMotion.Place(Entity, PlatformMotion.MoveTowards(Cur, Target, Speed * Time.DeltaTime));
            }
            else if (arrived && !Pause)
            {
                AS?.Stop();
                Pause = true;
                (Initial, Target) = (Target, Initial);
            }
            else
            {
                AS?.Stop();
                // With SleepTimer 1 and frames of 0.25 s the timer falls to 0, then to -0.25, and
                // the frame after that clears Pause.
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
}
