using System.Collections;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Audio;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Stores;
using Brickvale.Platform.Tweening;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

namespace Brickvale.Vehicles;

/// <summary>
/// The fork of a forklift. The fork carries its load by contact and joins nothing; this only tracks whether the
/// load of the current Load objective rests on it, so that the right thing blinks: the container while it is
/// carried, the load again once it has been off the fork for a second. The forklift enables it while driven;
/// that gates only the first-frame set-up, contacts arrive either way.
/// </summary>
public class ForkPicker : Component
{
    [RuntimeOnly] public Entity? ObjectInBound;
    [RuntimeOnly] public Entity? PickedObject;
    [RuntimeOnly] public Routine? UnpickCo;
    [RuntimeOnly] public bool isColliding;
    [RuntimeOnly] public bool Picked;
    public AudioSource? FxSource;

    /// <summary>How long a load may be off the fork before it counts as put down.</summary>
    public const float ReleaseDelay = 1f;

    protected internal override void Start()
    {
        if (FxSource is not null) FxSource.volume = Prefs.Of(Game).GetFloat(PrefKeys.FxVolume, FxSource.volume);
    }

    protected internal override void OnCollisionStay2D(Collision2D collision)
    {
        var objective = MainObserver.Observer?.ActiveObjective;
        if (objective is not { Objective_Type: ObjectiveType.Load }) return;
        // Only the objective's own load counts; once its list is empty nothing is left to carry.
        if (!collision.entity.CompareTag("Objective") || FirstLoad(objective) is null) return;
        ObjectInBound = collision.entity;
        if (!Picked) PickupObject();
        isColliding = true;
    }

    protected internal override void OnCollisionExit2D(Collision2D collision)
    {
        if (ObjectInBound is null || collision.entity != ObjectInBound) return;
        if (UnpickCo is null) UnpickCo = StartRoutine(UnPick());
        ObjectInBound = null;
        isColliding = false;
    }

    public void PickupObject()
    {
        if (isColliding) return;
        Picked = true;
        var observer = MainObserver.Observer;
        if (observer is not null) observer.canShowAnim = false;
        if (Vibrates) Haptics.Of(Game).Selection();
        if (ObjectInBound is null) return;

        PickedObject = ObjectInBound;
        FxSource?.Play();
        if (PickedObject.GetComponentInChildren<SpriteRenderer>() is { } sprite)
        {
            sprite.ColorTo(Color.Grey, 0.4f).SetEase(Ease.InOutQuart).SetLoops(3);
            sprite.ColorTo(Color.White, 0.5f).SetEase(Ease.InOutQuart).SetDelay(0.7f);
        }

        if (observer?.ActiveObjective is { Objective_Type: ObjectiveType.Load } objective)
        {
            observer.EnableBlink(false, FirstLoad(objective)?.Entity.GetComponentInChildren<SpriteRenderer>(true), false);
            observer.BlickCurrentLoadTo(true, false);
        }
    }

    public IEnumerator UnPick()
    {
        yield return new WaitForSeconds(ReleaseDelay);
        if (!isColliding) ReleaseObject();
        UnpickCo = null;
        yield return null;
    }

    public void ReleaseObject()
    {
        var observer = MainObserver.Observer;
        if (observer is not null) observer.canShowAnim = true;
        if (Vibrates) Haptics.Of(Game).Selection();
        observer?.ShowUtilButtonAnim(false);

        PickedObject = null;
        ObjectInBound = null;
        Picked = false;

        if (observer?.ActiveObjective is not { } objective) return;
        if (objective.Objective_Type == ObjectiveType.Balance)
        {
            if (objective.BalanceObj is { IsLoaded: true })
                observer.EnableBlink(true, objective.Destination?.Entity.GetComponentInChildren<SpriteRenderer>(true));
        }
        // With the load delivered or gone there is nothing to point at again.
        else if (FirstLoad(objective) is { } load)
            observer.EnableBlink(true, load.Entity.GetComponentInChildren<SpriteRenderer>(true));
    }

    static Transform? FirstLoad(Objectives objective) =>
        objective.ObjectiveData.Count > 0 && objective.ObjectiveData[0] is { } t && t.Entity.IsAlive ? t : null;

    static bool Vibrates => MusicController.Instance?.Vibration ?? true;
}
