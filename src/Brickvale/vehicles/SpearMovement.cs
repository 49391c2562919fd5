using System.Collections;
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Physics;
using Brickvale.Props;

namespace Brickvale.Vehicles;

/// <summary>
/// The spear of a spear machine: a ram that, while switched on with the utility button, hammers back and forth
/// between local y -0.51 and -0.31 and marks its body "Demolisher", so that demolishable props take damage from it.
/// Switching to another vehicle silences it but leaves it running.
/// </summary>
public sealed class SpearMovement : Component
{
    public const float OutY = -0.31f, BackY = -0.51f;

    public Controller? ThisMController;
    [RuntimeOnly] public Routine? SpearRoutine;
    /// <summary>The entity whose tag marks the spear as demolishing: by default the body its collider belongs to.</summary>
    public Entity? ConnectedRigidbody;
    public float SpearSpeed = 20;

    [RuntimeOnly] bool wasCurrent;
    [RuntimeOnly] UtilButton._UtilButton? action;

    public bool IsRunning => SpearRoutine is { IsRunning: true };

    protected internal override void Awake() => ResolveBody();

    void ResolveBody()
    {
        if (ConnectedRigidbody is not null) return;
        var collider = GetComponent<Collider2D>();
        ConnectedRigidbody = collider?.attachedRigidbody?.Entity ?? GetComponentInParent<Rigidbody2D>()?.Entity;
    }

    protected internal override void Update()
    {
        if (ThisMController is null)
        {
            ThisMController = GetComponentInParent<Controller>();
            return;
        }
        bool current = Controller.M_Controller == ThisMController;
        if (!current)
        {
            GetComponent<AudioSource>()?.Stop();
            // Once on leaving: the rumble belongs to the spear's own work, not to whatever shakes the camera later.
            if (wasCurrent) CameraRig.Main(Game)?.Shaker.StopConstantShaking(0.3f);
        }
        // Every frame, so the action comes back after a vehicle switch cleared it.
        else UtilButton._Util = action ??= SpearActivation;
        wasCurrent = current;
    }

    /// <summary>The spear's utility action: switches it on or off.</summary>
    public void SpearActivation()
    {
        ResolveBody();
        var sound = GetComponent<AudioSource>();
        if (IsRunning)
        {
            if (ConnectedRigidbody is not null) ConnectedRigidbody.Tag = "Untagged";
            StopRoutine(SpearRoutine);
            SpearRoutine = null;
            sound?.Stop();
            return;
        }
        if (ConnectedRigidbody is not null) ConnectedRigidbody.Tag = DemolishExtension.DemolisherTag;
        SpearRoutine = StartRoutine(Spear());
        sound?.Play();
    }

    /// <summary>Out to -0.31, back to -0.51, one stretch of at most SpearSpeed x frame time per frame.</summary>
    public IEnumerator Spear()
    {
        bool goingOut = true;
        while (true)
        {
            float d = Time.DeltaTime * SpearSpeed;
            var p = Transform.LocalPosition;
            if (goingOut)
            {
                Transform.LocalPosition = MoveTowards(p, new Vector3(p.X, OutY, 0), d);
                if (Transform.LocalPosition.Y >= OutY) goingOut = false;
            }
            else
            {
                Transform.LocalPosition = MoveTowards(p, new Vector3(p.X, BackY, 0), d);
                if (Transform.LocalPosition.Y <= BackY) goingOut = true;
            }
            yield return null;
        }
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float len = delta.Length();
        return len <= maxStep || len == 0 ? to : from + delta / len * maxStep;
    }
}
