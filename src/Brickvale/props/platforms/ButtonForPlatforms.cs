/*
 * Works a platform from a button that contact callbacks press and FixedUpdate moves. Awake fixes
 * both ends of travel for button and platform; each physics step then takes the pressed or the
 * released side, moves the button first, and only at its end switches the collider or moves the
 * platform. ShowPLat keeps the camera routine from the first full press until the button is fully
 * up again, and CameraShown tells whether that routine holds the camera.
 */
using System.Collections;
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Props;

/// <summary>
/// A floor button: it sinks while anything rests on it and rises when freed, and at the end of its travel it moves,
/// shows or hides its platform. The first time it is fully down the camera visits the platform; it may visit again
/// once the button has come all the way up.
/// </summary>
public sealed class ButtonForPlatforms : Component
{
    public Entity? ConnectedPlatform;
    public bool MustDisableCollider;
    public bool MustEnableCollider;
    public bool IsMobile;
    public bool IsPressed;
    public bool IsMovingDown, IsMovingUp;
    public Vector3 Initial;
    public Vector3 Pressed;
    public Vector3 NewPosForPlatform;
    public Vector3 DisabledPosForPlatform;
    [RuntimeOnly] public AudioSource? platAS;
    public bool CameraShown;
    [RuntimeOnly] public Routine? ShowPLat;

    public const float ButtonSpeed = 5f;
    public const float PlatformSpeed = 3f;
    public const float Travel = 2f;
    public const string NoSecondPosition = "Set second position for platform! (Add empty GameObject to platfrom as child)";
    public const string NoCollider = "No collider found on platform! Button is operatable";

    protected internal override void Awake()
    {
        Initial = Transform.LocalPosition;
        Pressed = Transform.LocalPosition - new Vector3(0, Travel, 0);
        if (ConnectedPlatform is null || ConnectedPlatform.Transform.ChildCount == 0)
        {
            Log.Error(NoSecondPosition);
            Game.Destroy(this);
            return;
        }
        // Read once, in world space: the marker is a child of the platform and travels with it, so
        // read later it would be a target that keeps moving away.
        NewPosForPlatform = ConnectedPlatform.Transform.GetChild(0).Position;
        DisabledPosForPlatform = ConnectedPlatform.Transform.Position;
        if (!MustDisableCollider && Box() is { } box) box.isTrigger = false;
        platAS = ConnectedPlatform.GetComponent<AudioSource>();
        if (platAS is not null)
        {
            platAS.loop = true;
            platAS.Stop();
        }
    }

    /// <summary>
    /// When one of two bodies leaves, Exit clears the flag and the next Stay of the other sets it
    /// again, so no count of bodies is kept.
    /// </summary>
    protected internal override void OnCollisionEnter2D(Collision2D collision) => IsPressed = true;
    protected internal override void OnCollisionStay2D(Collision2D collision) => IsPressed = true;
    protected internal override void OnCollisionExit2D(Collision2D collision) => IsPressed = false;

    BoxCollider2D? Box() => ConnectedPlatform?.GetComponentInChildren<BoxCollider2D>(true);

    void Ghost(float alpha)
    {
        if (ConnectedPlatform?.GetComponentInChildren<SpriteRenderer>(true) is { } r) r.color = Color.White.WithAlpha(alpha);
    }

    /// <summary>Switches the platform's box; false (after the error) when the platform has none.</summary>
    bool SetBox(bool on)
    {
        if (Box() is not { } box)
        {
            Log.Error(NoCollider);
            return false;
        }
        box.Enabled = on;
        return true;
    }

    protected internal override void FixedUpdate()
    {
        if (ConnectedPlatform is null || !ConnectedPlatform.IsAlive) return;
        float dt = Time.FixedDeltaTime;
        // IsMovingDown carries a press to the bottom even if contact is lost on the way, and the
        // step that finds the button there still runs the effects below once before it rises.
        if (IsPressed || IsMovingDown)
        {
            IsMovingDown = !PlatformMotion.HasArrived(Transform.LocalPosition, Pressed);
            if (IsMovingDown)
            {
                if (platAS is { isPlaying: false }) platAS.Play();
                // With a fixed step of 0.02 s this is 0.1 a step, so the 2 units of Travel take
                // about 20 steps; the platform is acted on in the step after the last.
                Transform.LocalPosition = PlatformMotion.MoveTowards(Transform.LocalPosition, Pressed, ButtonSpeed * dt);
                return;
            }
            if (platAS is { isPlaying: true }) platAS.Stop();
            // The two flags are opposites: MustDisableCollider has the box on while pressed and
            // off when released, MustEnableCollider the reverse. A platform without a box ends the
            // step here, before it moves or gets a camera visit.
            if (MustDisableCollider && !SetBox(true)) return;
            if (MustEnableCollider)
            {
                if (!SetBox(false)) return;
                Ghost(0.5f);
            }
            if (IsMobile) MovePlatform(NewPosForPlatform, dt);
            // MoveTowards returns the target itself on its last step, so the exact comparison can
            // hold. ShowPLat stays set after its routine ends, which keeps a button held down from
            // starting visit after visit.
            if (Transform.LocalPosition.Y == Pressed.Y && ShowPLat is null) ShowPLat = StartRoutine(ShowPlatformCamera());
        }
        else
        {
            IsMovingUp = !PlatformMotion.HasArrived(Transform.LocalPosition, Initial);
            if (IsMovingUp)
            {
                Transform.LocalPosition = PlatformMotion.MoveTowards(Transform.LocalPosition, Initial, ButtonSpeed * dt);
                if (IsMobile && platAS is { isPlaying: false }) platAS.Play();
                return;
            }
            if (platAS is { isPlaying: true }) platAS.Stop();
            IsMovingUp = false;
            // Done only at the very top: a button that rises halfway and is pressed again starts
            // no second visit.
            if (Transform.LocalPosition.Y == Initial.Y && ShowPLat is not null) EndCameraVisit();
            if (MustDisableCollider)
            {
                if (!SetBox(false)) return;
                Ghost(0.5f);
            }
            if (MustEnableCollider)
            {
                if (!SetBox(true)) return;
                Ghost(1f);
            }
            if (IsMobile) MovePlatform(DisabledPosForPlatform, dt);
        }
    }

    void MovePlatform(Vector3 to, float dt)
    {
        var at = PlatformMotion.PositionOf(ConnectedPlatform!);
        var target = new Vector2(to.X, to.Y);
        if (PlatformMotion.HasArrived(at, target)) return;
        PlatformMotion.Place(ConnectedPlatform!, PlatformMotion.MoveTowards(at, target, PlatformSpeed * dt));
    }

    /// <summary>
    /// Allows the next visit. A visit still under way is ended with the camera given back, so two visits never
    /// run at once and the camera is never left frozen on the platform.
    /// </summary>
    void EndCameraVisit()
    {
        if (ShowPLat is { IsRunning: true })
        {
            StopRoutine(ShowPLat);
            // While the routine is still in its opening waits it has not taken the camera, so
            // there is nothing to give back.
            if (CameraShown) GiveCameraBack();
        }
        ShowPLat = null;
    }

    void GiveCameraBack()
    {
        var observer = MainObserver.Observer;
        observer?.SetCameraTargetOnCurrentVehicle();
        observer?.SetCameraFreeze(false);
        CameraShown = false;
        if (MustDisableCollider) observer?.EnableBlink(false, ConnectedPlatform?.GetComponentInChildren<SpriteRenderer>(true), false);
    }

    public IEnumerator ShowPlatformCamera()
    {
        while (MainObserver.Observer is not { canShowAnim: true }) yield return null;
        yield return new WaitForSeconds(1f);

        // Fetched after the waits, as the observer may have changed during those frames.
        var observer = MainObserver.Observer;
        if (MustDisableCollider) observer?.EnableBlink(true, ConnectedPlatform?.GetComponentInChildren<SpriteRenderer>(true), false);
        GetComponent<AudioSource>()?.Play();
        CameraShown = true;
        observer?.SetCameraFreeze(true);
        if (CameraRig.Main(Game) is { } rig && ConnectedPlatform is not null) rig.FirstTarget.TargetTransform = ConnectedPlatform.Transform;
        yield return new WaitForSeconds(2f);

        GiveCameraBack();
        yield return null;
    }
}
