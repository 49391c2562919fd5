using System.Collections;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;

namespace Brickvale.Props;

/// <summary>An elevator on a slider joint: its motor turns back at each limit after <see cref="DelayInSeconds"/>.</summary>
public sealed class ArcadePlatform2 : Component
{
    [RuntimeOnly] public SliderJoint2D? Elevator;
    public float MotorSpeed = 1;
    public float DelayInSeconds = 1;
    public AudioSource? As;

    protected internal override void Awake()
    {
        Elevator = GetComponentInChildren<SliderJoint2D>();
        if (Elevator is null)
        {
            Log.Error($"{Name}: an elevator needs a slider joint");
            return;
        }
        // A body that falls asleep at a limit in the very step its motor turns would stay there for good.
        if (Elevator.attachedRigidbody is { } car) car.sleepMode = RigidbodySleepMode2D.NeverSleep;
        StartRoutine(Reversing());
    }

    IEnumerator Reversing()
    {
        while (true)
        {
            var joint = Elevator!;
            if (!joint.IsAlive) yield break;
            var motor = joint.motor;
            var state = joint.limitState;
            if (state == JointLimitState2D.UpperLimit)
            {
                yield return new WaitForSeconds(DelayInSeconds);
                joint.motor = new JointMotor2D(-MotorSpeed, motor.maxMotorTorque);
                yield return null;
            }
            else if (state == JointLimitState2D.LowerLimit)
            {
                yield return new WaitForSeconds(DelayInSeconds);
                joint.motor = new JointMotor2D(MotorSpeed, motor.maxMotorTorque);
                yield return null;
            }
            else yield return null;
        }
    }
}
