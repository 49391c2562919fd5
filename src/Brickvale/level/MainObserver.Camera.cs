/*
 * Plays the opening tour as a coroutine: it widens the view, brings in the letterbox, rests the
 * camera on the vehicles in turn and then returns it to the driven one. The tour closes either by
 * running to its end or through SkipCinematic, and both paths retarget the camera, take the
 * letterbox to 0, call EndOfTour and open the info panel. The rig is looked up anew by each method
 * and may be null, in which case the waits and HUD steps of the tour still run.
 */
using System.Collections;
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Tweening;

namespace Brickvale.Level;

// The opening tour of the level's vehicles and what the camera follows outside it.
public partial class MainObserver
{
    public IEnumerator CinematicVehicleRountine()
    {
        var rig = LevelLinks.Rig(Game);
        if (rig is not null)
        {
            rig.ContentFit?.SetTargetWidth(26);
            rig.HorizontalFollowSmoothness = rig.VerticalFollowSmoothness = 0.5f;
            rig.Letterbox.TweenTo(0.13f, 0.5f);
        }
        ControlsVisibility(false);
        inputManagerVardo?.skipCinematic?.SetActive(true);
        yield return new WaitForSeconds(2f);

        if (rig is not null)
        {
            rig.FirstTarget.TargetOffset = rig.FirstTarget.TargetOffset with { Y = 0 };
            rig.HorizontalFollowSmoothness = rig.VerticalFollowSmoothness = 0.3f;
        }

        // Walks a copy, because the loop spans many frames and a change to Vehicles during a wait
        // would make the enumerator throw.
        foreach (var vehicle in Vehicles.ToList())
        {
            MusicController.Instance?.SwitchVehicle();
            if (rig is not null && vehicle is not null && vehicle.IsAlive)
                rig.FirstTarget.TargetTransform = vehicle.center ?? vehicle.Transform;
            yield return new WaitForSeconds(2.5f);
        }

        SetCameraTargetOnCurrentVehicle();
        inputManagerVardo?.skipCinematic?.SetActive(false);
        rig?.Letterbox.TweenTo(0f, 0.5f);
        yield return new WaitForSeconds(0.5f);

        EndOfTour();
        // These arguments open the panel as a hint that stays until it is tapped, so the controls
        // remain hidden until then.
        StartRoutine(InfoRoutine(0, true, false, 0));
        ButtonHint(false);
    }

    public void SkipCinematic()
    {
        inputManagerVardo?.skipCinematic?.SetActive(false);
        // With no tour running, only the button is hidden; going on would count the level as
        // played again and reopen the panel.
        if (Cinematic is null || !Cinematic.IsRunning) return;

        StopRoutine(Cinematic);
        SetCameraTargetOnCurrentVehicle();
        var rig = LevelLinks.Rig(Game);
        if (rig?.GetComponent<CameraLetterbox>() is { Amount: > 0 } letterbox) letterbox.TweenTo(0f, 0.5f);

        EndOfTour();
        StartRoutine(InfoRoutine(0, true, false, 0));
        ButtonHint(false);
    }

    // Both ends of the tour settle the zoom on the player's choice and count the level as played.
    void EndOfTour()
    {
        MusicController.Instance?.ChangeZoom(LevelLinks.GetFloat(Game, "Zoom", 22));
        Brickvale.Services.AnalyticsManager.Instance?.LevelPlayed(lvl);
    }

    public void SetCameraTargetOnCurrentVehicle()
    {
        var rig = LevelLinks.Rig(Game);
        if (rig is null || CurVehicle < 0 || CurVehicle >= Vehicles.Count) return;
        var first = rig.FirstTarget;
        first.TargetTransform = Vehicles[CurVehicle].Transform;
        // Only Y changes, from the 0 used during the tour to 1; the other part of the offset is
        // kept.
        first.TargetOffset = first.TargetOffset with { Y = 1 };
    }

    public void SetCameraFreeze(bool isFreeze)
    {
        if (CurVehicle >= 0 && CurVehicle < Vehicles.Count) Vehicles[CurVehicle].CameraFreeze = isFreeze;
    }

    public void AddCinematicTargets()
    {
        var rig = LevelLinks.Rig(Game);
        if (rig is null) return;
        var cinematics = rig.Cinematics;
        foreach (var vehicle in Vehicles)
            cinematics.AddCinematicTarget(vehicle.Transform, 1f, 2f, 2f, Ease.EaseOut);
        cinematics.Play();
    }
}
