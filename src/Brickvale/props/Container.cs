/*
 * Decides from physics trigger events when enough matching loads rest in an area, then completes
 * it, or later fails the level, after a short hold. SetContainer supplies the template, amount and
 * objective; without a template no collider is considered. Enter and Stay count loads and move
 * each one's parent between the objective's two lists, and reaching Amount exactly starts
 * CheckPersist. Exit takes a count back, which ends CheckPersist on its next pass or, after
 * completion, can start FailingCountdown. Handlers and coroutines meet in LoadedNumber, Completed
 * and the CountDown handle.
 */
using System.Collections;
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Cameras;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;
using Brickvale.Platform.UI;

namespace Brickvale.Props;

/// <summary>
/// The target area of a load objective: a trigger volume that counts the matching objects resting in it, keeps the
/// objective's delivered and undelivered lists, tints the load being placed when placement must be precise, and runs
/// a 3 s countdown on the level's countdown display before it declares itself completed. With
/// <see cref="ShouldBeRechecked"/> it keeps watching and fails the level when a delivered object stays out for 3 s.
/// </summary>
public sealed class Container : Component
{
    public SpriteRenderer? TargetGraphic;
    public bool SpecialContainer;
    public bool DistanceCheck;
    /// <summary>
    /// Limit for the larger of the X and Y offsets, not for the straight-line distance.
    /// </summary>
    public float DistanceToObject = 0.5f;
    public bool RotationCheck = true;
    /// <summary>
    /// Limit for the difference between the LocalRotation.Z of the load's parent and that of its
    /// collider.
    /// </summary>
    public float RotationOfObject = 0.5f;
    public int Amount;
    public Entity? Object;
    [RuntimeOnly] public Objectives? ConnectedObjective;
    public int LoadedNumber;
    public bool Completed;
    public bool ShouldBeRechecked;
    /// <summary>
    /// Holds the keys made by KeyOf. Each add or remove in the trigger path goes with a step of
    /// LoadedNumber, so change both together. Enter adds without looking for an existing entry, and
    /// a removal takes out one entry at a time.
    /// </summary>
    [RuntimeOnly] public List<Entity> CountedObjects = new();
    /// <summary>
    /// Shared by both countdowns, and its being null is a signal: Stay uncounts a held load only
    /// while it is set, and Exit starts the failing countdown only while it is null.
    /// </summary>
    [RuntimeOnly] public Routine? CountDown;
    public bool UsePS;
    public bool NoShadow;
    public bool IsMultiSprite;
    public SpriteRenderer[]? rendererArray;
    public SpriteRenderer? spr;

    public const float CountdownSeconds = 3f;
    public const string MissingDisplayError = "Assign CountDown to the MainObserver in the inspector!";
    public static readonly Color CompletionFill = Color8(107, 192, 3);
    public static readonly Color FailingFill = Color8(248, 23, 33);
    public static readonly Color HeldGreen = new(0.3f, 1, 0.3f, 0.8f);
    public static readonly Color PlacedGreen = new(0.3f, 1, 0.3f, 1);


    static Color Color8(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    protected internal override void Awake()
    {
        // Gives a multi-sprite container a TargetGraphic too, which SetShadow needs for its
        // SpecialContainer step.
        if (IsMultiSprite && rendererArray is { Length: > 0 }) TargetGraphic = rendererArray[0];
    }

    public void SetContainer(int Amount, Entity ObjectTemplate, Objectives ConnectedObjective, bool Shadow,
        bool ShouldBeRechecked, SpriteRenderer? mySpr)
    {
        LoadedNumber = 0;
        Completed = false;
        this.Amount = Amount;
        Object = ObjectTemplate;
        this.ConnectedObjective = ConnectedObjective;
        spr = mySpr;
        this.ShouldBeRechecked = ShouldBeRechecked;
        if (Shadow) SetShadow(true);
    }

    public void SetShadow(bool isEnable)
    {
        // This white lasts where UsePS or NoShadow returns below; a plain single-sprite container
        // overwrites it at once with alpha 0.
        if (SpecialContainer && !isEnable && TargetGraphic is not null) TargetGraphic.color = Color.White;
        if (UsePS)
        {
            if (Transform.ChildCount > 0) Transform.GetChild(0).Entity.SetActive(isEnable);
            return;
        }
        if (NoShadow) return;
        var shade = Color.White.WithAlpha(isEnable ? 0.3f : 0f);
        if (IsMultiSprite && rendererArray is not null)
        {
            foreach (var r in rendererArray)
                if (r is not null) r.color = shade;
        }
        else if (TargetGraphic is not null) TargetGraphic.color = shade;
    }

    public bool CheckCompletion() => Completed;

    // ---- trigger rules ----

    static MainObserver? Observer => MainObserver.Observer is { IsAlive: true } o ? o : null;

    /// <summary>
    /// The load is the collider's parent, so a collider without one is ignored. When another
    /// objective is active, enters and stays matter only to a completed container that is
    /// rechecked, while exits need ShouldBeRechecked alone, so a load taken out before completion
    /// is still uncounted. The null tests here are what let Matches and KeyOf use Object and Parent
    /// unchecked.
    /// </summary>
    bool Guard(Collider2D other, bool leaving)
    {
        var parent = other.Transform.Parent;
        if (parent is null || Object is null) return false;
        var observer = Observer;
        bool current = observer is not null && ConnectedObjective is not null && observer.ActiveObjective == ConnectedObjective;
        if (!current)
        {
            bool watching = leaving ? ShouldBeRechecked : ShouldBeRechecked && Completed;
            if (!watching) return false;
        }
        return Matches(parent.Name);
    }

    bool Matches(string name) => NameMatch.IsOf(Object!.Name, name);

    /// <summary>
    /// Climbs from the collider to the root and returns the nearest joint, enabled or not; callers
    /// test Enabled themselves.
    /// </summary>
    static SpringJoint2D? SpringOf(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<SpringJoint2D>() is { } joint) return joint;
        return null;
    }

    /// <summary>
    /// The key depends on whether a joint exists, not on whether it is enabled, so switching a rope
    /// off leaves the key unchanged and a load counted before can still be found.
    /// </summary>
    static Entity KeyOf(Collider2D c, SpringJoint2D? spring) =>
        spring is not null ? c.Entity : c.Transform.Parent!.Entity;

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (!Guard(other, leaving: false)) return;
        // Precise placement needs a position test on each step, so counting is left to Stay.
        if (DistanceCheck) return;
        var spring = SpringOf(other);
        if (spring is { Enabled: true }) return;
        // Counted once per collider, as the trigger reports each; an object of two colliders counts twice.
        CountedObjects.Add(KeyOf(other, spring));
        LoadedNumber++;
        MarkDone(other.Transform.Parent!);
        if (LoadedNumber == Amount && !Completed) CountDown = StartRoutine(CheckPersist());
    }

    protected internal override void OnTriggerStay2D(Collider2D other)
    {
        if (!Guard(other, leaving: false)) return;
        var spring = SpringOf(other);
        var key = KeyOf(other, spring);
        var parent = other.Transform.Parent!;

        var d = new Vector2(MathF.Abs(other.Transform.Position.X - Transform.Position.X),
            MathF.Abs(other.Transform.Position.Y - Transform.Position.Y));
        // Offsets of 0.3 and 0.4 give 0.4, which is within the default limit of 0.5.
        float dist = MathF.Max(d.X, d.Y);
        float rot = RotationCheck ? MathF.Abs(parent.LocalRotation.Z - other.Transform.LocalRotation.Z) : 0f;
        bool held = spring is { Enabled: true } || other.IsTouchingLayers(Layers.Mask("M_Claw"));

        if (held)
        {
            // Grabbing a load during a countdown takes it out of the count, which makes
            // CheckPersist stop. Once completion has cleared the handle, lifting alone changes
            // nothing here; the load has to leave the trigger.
            if (CountDown is not null && CountedObjects.Contains(key)) Uncount(key, parent);
            // A load gripped by a claw but without any joint gets no tint.
            if (spring is not null && DistanceCheck)
            {
                if (dist <= DistanceToObject || rot <= RotationOfObject) Tint(other, HeldGreen);
                else TintRed(other, dist, rot);
            }
            return;
        }

        bool counted = CountedObjects.Contains(key);
        // Catches loads that Enter turned away because they came in on an enabled joint and were
        // released inside.
        if (!counted && !DistanceCheck)
        {
            Count(key, parent);
            return;
        }
        if (DistanceCheck && RotationCheck)
        {
            // Both limits must hold to place a load. One already counted that drifts past a limit
            // is only tinted red; it stays counted until it leaves or is held during a countdown.
            if (!counted && dist <= DistanceToObject && rot <= RotationOfObject) Place(other, key, parent);
            else if (!(dist < DistanceToObject && rot < RotationOfObject)) TintRed(other, dist, rot);
            return;
        }
        // Just one check is on from here. If it is the rotation check, the load is already
        // counted, since uncounted ones returned above.
        if (DistanceCheck || RotationCheck)
        {
            if (!counted)
            {
                if (dist <= DistanceToObject || rot <= RotationOfObject) Place(other, key, parent);
            }
            else if (dist >= DistanceToObject || rot >= RotationOfObject) TintRed(other, dist, rot);
        }
    }

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        if (!Guard(other, leaving: true)) return;
        var spring = SpringOf(other);
        var key = KeyOf(other, spring);
        if (CountedObjects.Remove(key))
        {
            var parent = other.Transform.Parent!;
            ConnectedObjective?.ObjectiveData.Add(parent);
            ConnectedObjective?.Done.Remove(parent);
            Tint(other, Color.White);
            LoadedNumber--;
            // The null test keeps a second load leaving during a failing countdown from starting
            // another one.
            if (Completed && ShouldBeRechecked && CountDown is null) CountDown = StartRoutine(FailingCountdown());
        }
        // Also reached by loads that were never counted, so a red or green tint from hovering does
        // not stay on them.
        Tint(other, Color.White);
    }

    void MarkDone(Transform parent)
    {
        if (ConnectedObjective is null) return;
        ConnectedObjective.Done.Add(parent);
        ConnectedObjective.ObjectiveData.Remove(parent);
    }

    void Count(Entity key, Transform parent)
    {
        MarkDone(parent);
        CountedObjects.Add(key);
        LoadedNumber++;
        // Equality, not "at least": with Amount 2, the second load starts the countdown and a
        // third makes CheckPersist stop.
        if (LoadedNumber == Amount && !Completed) CountDown = StartRoutine(CheckPersist());
    }

    void Uncount(Entity key, Transform parent)
    {
        CountedObjects.Remove(key);
        ConnectedObjective?.Done.Remove(parent);
        ConnectedObjective?.ObjectiveData.Add(parent);
        LoadedNumber--;
    }

    void Place(Collider2D other, Entity key, Transform parent)
    {
        Tint(other, PlacedGreen);
        Count(key, parent);
    }

    void TintRed(Collider2D other, float dist, float rot)
    {
        // Green and blue shrink as the larger error grows: an error of 2 gives 0.5, and 4 gives
        // 0.25, a deeper red.
        float k = 1f / MathF.Max(dist, rot);
        Tint(other, new Color(1, k, k, 1));
    }

    void Tint(Collider2D other, Color color)
    {
        // The renderer is looked up only while spr is null. Once set, it takes the tints for
        // whichever collider is passed in, and FailingCountdown shows its sprite.
        if (spr is null && other.Transform.ChildCount > 0)
            spr = other.Transform.GetChild(0).Entity.GetComponent<SpriteRenderer>();
        if (spr is not null) spr.color = color;
    }

    // ---- countdowns ----

    sealed record Display(Entity Root, Transform Number, Text? Label, Image? Fill);

    /// <summary>
    /// Child 0 must be the number and child 2 the fill. Without a display neither countdown runs,
    /// so the container is not completed and the level is not failed from here.
    /// </summary>
    Display? FindDisplay()
    {
        var root = Observer?.CountDown;
        if (root is null || root.Transform.ChildCount < 3)
        {
            Log.Error(MissingDisplayError);
            return null;
        }
        var number = root.Transform.GetChild(0);
        return new Display(root, number, number.Entity.GetComponent<Text>(), root.Transform.GetChild(2).Entity.GetComponent<Image>());
    }

    /// <summary>
    /// Halves go to the even number: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    static int RoundHalfEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    void PopNumber(Transform number, bool shrinkFirst, Text? label, string text)
    {
        var tweens = Game.Tweens();
        // Earlier scaling is killed so that it does not compete with the new one; the growth below
        // waits 0.1 s when a shrink has to finish first.
        tweens.Kill(number);
        if (shrinkFirst) number.ScaleTo(0f, 0.1f).SetEase(Ease.InOutElastic);
        number.Entity.SetActive(false);
        if (label is not null) label.text = text;
        number.Entity.SetActive(true);
        number.ScaleTo(1f, 0.1f).SetEase(Ease.InOutElastic).SetDelay(shrinkFirst ? 0.1f : 0f);
    }

    /// <summary>
    /// Runs one pass per frame and needs LoadedNumber to equal Amount on each of them, so a load
    /// lost for a moment means starting again from zero.
    /// </summary>
    public IEnumerator CheckPersist()
    {
        var display = FindDisplay();
        if (display is null) yield break;
        if (display.Fill is not null) display.Fill.color = CompletionFill;
        display.Root.SetActive(true);
        var observer = Observer;
        if (observer is not null) observer.ArrowMustStop = true;
        float timer = 0;
        int shown = 0;
        bool first = true;
        while (first || timer < CountdownSeconds)
        {
            first = false;
            if (display.Fill is not null) display.Fill.fillAmount = timer / CountdownSeconds;
            // The rounded time passes the shown number just after 0.5, 1.5 and 2.5 s, so 1, 2 and
            // 3 appear half a second before their full second.
            if (shown < RoundHalfEven(timer))
            {
                shown++;
                PopNumber(display.Number, timer != 0, display.Label, shown.ToString());
                MusicController.Instance?.Tick();
            }
            if (LoadedNumber != Amount)
            {
                display.Root.SetActive(false);
                CountDown = null;
                yield break;
            }
            timer += Time.DeltaTime;
            yield return null;
        }

        observer = Observer;
        observer?.BlickCurrentLoadTo(false, SpecialContainer);
        Completed = true;
        display.Root.SetActive(false);
        if (display.Fill is not null) display.Fill.fillAmount = 0;
        if (display.Label is not null) display.Label.text = "0";
        if (observer is not null)
        {
            observer.ArrowMustStop = false;
            observer.PlayHelmets(Entity);
        }
        // These keep their handle: a completed container of this kind starts no failing countdown.
        if (NoShadow || UsePS) yield break;
        if (IsMultiSprite && rendererArray is not null)
        {
            // Disabled rather than faded: SetShadow changes only colour, so calling it later does
            // not bring these sprites back.
            foreach (var r in rendererArray)
                if (r is not null) r.Enabled = false;
        }
        else if (TargetGraphic is not null) TargetGraphic.Enabled = false;
        if (spr is not null) spr.color = Color.White;
        // Clearing the handle is what allows Exit to start FailingCountdown later.
        CountDown = null;
    }

    public IEnumerator FailingCountdown()
    {
        var display = FindDisplay();
        if (display is null) yield break;
        if (display.Fill is not null) display.Fill.color = FailingFill;
        display.Root.SetActive(true);
        if (Observer is { } observer) observer.ArrowMustStop = true;
        if (display.Label is not null) display.Label.text = "3";
        float timer = CountdownSeconds;
        int shown = 3;
        while (timer > 0)
        {
            if (display.Fill is not null) display.Fill.fillAmount = timer / CountdownSeconds;
            // Steps come when about 2.5, 1.5 and 0.5 s are left, showing 3, 2 and 1, as the text
            // is written before the decrement. The load's return is tested only at these steps,
            // not on each frame.
            if (shown > RoundHalfEven(timer))
            {
                if (timer != CountdownSeconds) display.Number.ScaleTo(0f, 0.1f).SetEase(Ease.InOutElastic);
                if (LoadedNumber == Amount)
                {
                    display.Root.SetActive(false);
                    CountDown = null;
                    yield break;
                }
                PopNumber(display.Number, false, display.Label, shown.ToString());
                shown--;
                MusicController.Instance?.Tick();
            }
            timer -= Time.DeltaTime;
            yield return null;
        }

        display.Root.SetActive(false);
        if (MusicController.Instance is { Vibration: true }) Haptics.Of(Game).HeavyImpact();
        Observer?.LevelFailed(" " + Translate("Lost"), spr?.sprite);
        // Turns the camera to the template object that the loads are matched against.
        if (Object is not null && CameraRig.Main(Game) is { } rig) rig.FirstTarget.TargetTransform = Object.Transform;
        if (display.Fill is not null) display.Fill.fillAmount = 0;
        if (display.Label is not null) display.Label.text = "0";
        CountDown = null;
    }

    /// <summary>
    /// Falls back to the term itself, so a table without "Lost" still gives a readable message.
    /// </summary>
    string Translate(string term)
    {
        var table = LocalisationTable.Of(Game);
        return table.HasTerm(term) ? table.GetTranslation(term) : term;
    }
}
