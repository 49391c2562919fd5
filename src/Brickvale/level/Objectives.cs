/*
 * Describes one step of a level and decides, by Objective_Type, how that step is set up, tested,
 * pointed at, put into words and hinted. MainObserver prepares it with ActivateObjective, calls
 * Check while it is the current one, and moves to the next when Check returns true. Load and
 * Balance hand their work to LoadTo and BalanceObj and read the outcome back from them, while the
 * other types are judged from Target or ObjectiveData. The level is reached through the static
 * observer, so that has to be set before the methods are called.
 */
using System.Collections;
using System.Numerics;
using Brickvale.Frontend;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;
using Brickvale.Props;
using Brickvale.Vehicles;

namespace Brickvale.Level;

/// <summary>
/// One objective of a level, configured in the observer's ordered list: what to set up when it becomes current,
/// the test made on every physics step, the side its guide arrow points to, its line in the information panel
/// and its hint. Records are shared by reference: props compare them with the observer's active objective.
/// </summary>
public sealed class Objectives
{
    /// <summary>
    /// Names and order both matter: GetInfo turns some names into translation terms, and
    /// DisplayArrow accepts the whole range from MoveTo to Balance as valid.
    /// </summary>
    public enum ObjectiveType { MoveTo = 0, Load = 1, Fire = 2, Roll = 3, Demolish = 4, Fill = 5, Balance = 6 }

    const string UnexpectedType = "Unexpeted objective type!(Should not be catched)";

    public Sprite? ExecutorSprite;
    public ObjectiveType Objective_Type = ObjectiveType.Load;
    public Controller? Executor;
    /// <summary>
    /// Holds markers until MakeObjects replaces them with the copies. With IsPreSpawned set, the
    /// entries are used as the objects themselves.
    /// </summary>
    public List<Transform> ObjectiveData = new();
    public List<Transform> Done = new();
    public bool IsPreSpawned;
    public Entity? ObjectTemplate;
    /// <summary>
    /// Sets how many copies are made, and also whether ActivateLoad highlights one item or animates
    /// several.
    /// </summary>
    public int Quantity;
    public Container? LoadTo;
    public bool EnableShadow;
    public bool KeepChecking;
    public Transform? Destination;
    public BalanceExtension? BalanceObj;
    /// <summary>
    /// Used by Balance only: the platform must be closer than this to Destination for its countdown
    /// to start or go on.
    /// </summary>
    public float Distance = 0.5f;
    public Transform? Target;

    static MainObserver? Observer => MainObserver.Observer;

    /// <summary>Markers are used from the last one backwards.</summary>
    public int GetSpawnPos(int CountInList, int iterator) => CountInList - iterator >= 0 ? CountInList - iterator : iterator;

    // ---- activation ----

    public void ActivateObjective(bool MustActivate)
    {
        // At level start the observer activates the first objective and all those that are not
        // MoveTo or Load, so a later Fill or Balance is set up while earlier steps are still being
        // played. MoveTo and Load wait for their turn.
        switch (Objective_Type)
        {
            case ObjectiveType.MoveTo:
                Target?.Entity.SetActive(MustActivate);
                break;
            case ObjectiveType.Load:
                if (MustActivate) ActivateLoad();
                else DeactivateLoad();
                break;
            // Success here means that the listed objects are gone, so there is nothing to prepare
            // or to hide.
            case ObjectiveType.Fire or ObjectiveType.Roll or ObjectiveType.Demolish:
                break;
            case ObjectiveType.Fill:
                if (MustActivate && !IsPreSpawned) MakeObjects(randomOffset: false, emptyForms: true);
                break;
            case ObjectiveType.Balance:
                if (MustActivate) ActivateBalance();
                break;
            default:
                Observer?.Log.Error(UnexpectedType);
                break;
        }
    }

    void ActivateLoad()
    {
        // Comes first because the highlighting below must act on the copies, not on the markers
        // they replace.
        if (!IsPreSpawned) MakeObjects(randomOffset: true, emptyForms: false);
        if (LoadTo is null)
        {
            Observer?.Log.Error("A load objective needs its container (LoadTo)");
            return;
        }
        if (!LoadTo.Entity.ActiveSelf) LoadTo.Entity.SetActive(true);
        // Check asks the container only for Completed, so the amount, the template and this record
        // are handed over here, before the first test.
        LoadTo.SetContainer(Quantity, ObjectTemplate!, this, EnableShadow, KeepChecking,
            ObjectTemplate?.GetComponentInChildren<SpriteRenderer>(true));

        // An empty list, or one whose first entry is gone, falls back to the template, which gives
        // the highlight below and the hint's camera something to use.
        if (ObjectiveData.Count == 0 && ObjectTemplate is not null) ObjectiveData.Add(ObjectTemplate.Transform);
        else if (ObjectiveData.Count > 0 && (ObjectiveData[0] is null || !ObjectiveData[0].Entity.IsAlive) && ObjectTemplate is not null)
            ObjectiveData[0] = ObjectTemplate.Transform;

        var observer = Observer;
        // A single item is highlighted only with EnableShadow: its renderer blinks, or its
        // animator plays if it is the sole entry and has one. Two or more items are animated
        // whatever EnableShadow says.
        if (EnableShadow && Quantity == 1)
        {
            if (ObjectiveData.Count >= 2)
                observer?.EnableBlink(true, ObjectiveData[0].Entity.GetComponentInChildren<SpriteRenderer>(true));
            else if (ObjectiveData.Count == 1 && AnimatorUnderChild0(ObjectiveData[0]) is { } animator)
                animator.SetBool("Play", true);
            else
                observer?.EnableBlink(true, ObjectTemplate?.GetComponentInChildren<SpriteRenderer>(true));
        }
        else if (Quantity >= 2)
        {
            // Bounded by both numbers, since pre-spawned lists are not checked against Quantity: 3
            // wanted with 2 listed animates 2.
            for (int i = 0; i < Quantity && i < ObjectiveData.Count; i++)
                AnimatorUnderChild0(ObjectiveData[i])?.SetBool("Play", true);
        }
    }

    void DeactivateLoad()
    {
        if (LoadTo is null) return;
        // A special container is not hidden after its objective. It only gets its colour back, and
        // the Done items are left alone.
        if (LoadTo.SpecialContainer)
        {
            if (LoadTo.TargetGraphic is { } g) g.color = Color.White;
            return;
        }
        if (LoadTo.Entity.ActiveSelf) LoadTo.Entity.SetActive(false);
        LoadTo.SetShadow(false);
        if (Quantity >= 2 && Done.Count > 0)
            for (int i = 0; i < Quantity && i < Done.Count; i++)
            {
                var item = Done[i];
                // Items may have been destroyed since they were loaded.
                if (item is null || !item.Entity.IsAlive) continue;
                AnimatorUnderChild0(item)?.SetBool("Play", false);
                if (item.Entity.GetComponentInChildren<SpriteRenderer>(true) is { } r) r.color = Color.White;
            }
    }

    void ActivateBalance()
    {
        if (!IsPreSpawned) MakeObjects(randomOffset: true, emptyForms: false);
        if (BalanceObj is null)
        {
            Observer?.Log.Error("A balance objective needs its platform (BalanceObj)");
            return;
        }
        // Objects made at markers are the platform's load when the level lists none of its own.
        if (BalanceObj.ObjectsList.Count == 0 && !IsPreSpawned) BalanceObj.ObjectsList.AddRange(ObjectiveData);
        BalanceObj.SetBalanceProps(this, BalanceObj.Object?.GetComponentInChildren<SpriteRenderer>(true)?.sprite);
        // This is only the starting state. Once the objective is current, CheckBalance sets the
        // destination's visibility again at each check.
        if (BalanceObj.IsLoaded)
        {
            Observer?.Log.Info("isLoaded");
            Destination?.Entity.SetActive(true);
        }
        else
        {
            if (BalanceObj.ObjectsList.Count > 0 && BalanceObj.ObjectsList[0] is { } first)
                Observer?.EnableBlink(true, first.Entity.GetComponentInChildren<SpriteRenderer>(true));
            Destination?.Entity.SetActive(false);
        }
    }

    /// <summary>
    /// Looks below the first child only, and gives null for a missing or childless item so that
    /// callers can chain with ?.
    /// </summary>
    static Animator? AnimatorUnderChild0(Transform? item) =>
        item is { ChildCount: > 0 } ? item.GetChild(0).Entity.GetComponentInChildren<Animator>(true) : null;

    /// <summary>Copies the template at the markers, from the last marker backwards, and replaces the markers by the copies.</summary>
    void MakeObjects(bool randomOffset, bool emptyForms)
    {
        var observer = Observer;
        if (observer is null || ObjectTemplate is null) return;
        // All or nothing: with too few markers no copy is made and the markers stay in place.
        if (ObjectiveData.Count < Quantity)
        {
            observer.Log.Error($"Objective needs {Quantity} markers to make its objects but has {ObjectiveData.Count}");
            return;
        }

        // Copies are gathered apart because the loop still reads the markers from ObjectiveData.
        var made = new List<Transform>(Quantity);
        for (int i = 1; i <= Quantity; i++)
        {
            // With 5 markers and a Quantity of 3, i runs 1, 2, 3 and picks indexes 4, 3, 2. The
            // check above keeps the index from falling below 0.
            var marker = ObjectiveData[GetSpawnPos(ObjectiveData.Count, i)];
            var pos = marker.Position;
            // Shifts X by -0.05 up to just under 0.05. The draws come from the level's one seeded
            // sequence, so adding or skipping a draw changes the offsets that follow.
            if (randomOffset) pos.X += (float)(observer.SpawnRandom.NextDouble() * 0.1 - 0.05);
            var copy = observer.Game.Instantiate(ObjectTemplate, marker.Parent);
            copy.Transform.Position = pos;
            copy.Transform.Rotation = Quaternion.Identity;
            // A template kept hidden in the scene still gives visible objects.
            copy.SetActive(true);
            // Starts the form almost flat; Check counts it as filled once its Y scale reaches 1.
            if (emptyForms) copy.Transform.LocalScale = new Vector3(copy.Transform.LocalScale.X, 0.01f, 1);
            made.Add(copy.Transform);
        }

        // Removes the unused markers as well: with 5 markers and 3 copies, all 5 go and the list
        // ends with 3 entries. It must wait until the loop is done, which needs each marker's
        // position and parent.
        foreach (var marker in ObjectiveData)
            if (marker is not null) observer.Game.Destroy(marker.Entity);
        ObjectiveData.Clear();
        ObjectiveData.AddRange(made);
    }

    // ---- check ----

    public bool Check()
    {
        switch (Objective_Type)
        {
            case ObjectiveType.MoveTo:
            {
                if (Executor is null || Target is null) return false;
                float x = ExecutorCenter(Executor).X, t = Target.Position.X;
                // For a target at X 10 the centre must lie strictly between 9.5 and 10.5. Height
                // is ignored, and the vehicle must be at rest, so driving through is not enough.
                bool done = x > t - 0.5f && t + 0.5f > x && Executor.IsAtRest;
                // NextObjective advances CurObjective right after this, so when PositionPop hides
                // the target at CurObjective - 1, 0.7 seconds later, that is this one.
                if (done) Observer?.StartPositionPop();
                return done;
            }
            case ObjectiveType.Load:
                return LoadTo is { Completed: true };
            case ObjectiveType.Fire or ObjectiveType.Roll or ObjectiveType.Demolish:
                // All is true for an empty list, so an objective without entries completes at its
                // first check.
                return ObjectiveData.All(IsGone);
            case ObjectiveType.Fill:
                // A form that no longer exists counts as filled, so it cannot hold up the level.
                return ObjectiveData.All(f => IsGone(f) || f.LocalScale.Y >= 1);
            case ObjectiveType.Balance:
                return CheckBalance();
            default:
                Observer?.Log.Error(UnexpectedType);
                return false;
        }
    }

    bool CheckBalance()
    {
        var platform = BalanceObj;
        if (platform is null || Destination is null) return false;
        // Depth is left out, so a difference in Z alone does not keep the platform away from its
        // goal.
        var d = Vector2.Distance(Flat(platform.Transform.Position), Flat(Destination.Position));
        if (d < Distance && platform.IsLoaded)
        {
            // The null test keeps later steps from starting a second countdown while one is held.
            // Leaving the range or losing the load stops it.
            if (platform.Countdown is null) platform.InitiateCoutDown();
        }
        else if (platform.Countdown is not null) platform.StopCountDown();

        // Keeps the goal visible until the countdown has succeeded, then hides it in the same step
        // that completes the objective.
        Destination.Entity.SetActive(!platform.CountDownResult);
        return platform.CountDownResult;
    }

    /// <summary>
    /// A destroyed object can still be referenced from a list, so a null test alone would miss it.
    /// </summary>
    static bool IsGone(Transform? t) => t is null || !t.Entity.IsAlive;
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    static Vector3 ExecutorCenter(Controller c) => (c.center ?? c.Transform).Position;

    // ---- arrow ----

    public int DisplayArrow(int MaxDistance)
    {
        if (Executor is null)
        {
            Observer?.Log.Error("Setup Executor in MainObserver objective!");
            return 0;
        }
        // For types with several objects the arrow follows the first one in the list that still
        // exists, not the nearest.
        float? goal = Objective_Type switch
        {
            ObjectiveType.MoveTo => Target?.Position.X,
            ObjectiveType.Load => LoadTo?.Transform.Position.X,
            ObjectiveType.Balance => Destination?.Position.X,
            ObjectiveType.Fire or ObjectiveType.Roll or ObjectiveType.Demolish or ObjectiveType.Fill =>
                ObjectiveData.FirstOrDefault(t => !IsGone(t))?.Position.X,
            _ => null,
        };
        // A null goal can mean an unknown type or just a missing target. Testing the type here
        // logs the first case and lets the second return 0 quietly.
        if (Objective_Type is < ObjectiveType.MoveTo or > ObjectiveType.Balance)
        {
            Observer?.Log.Error(UnexpectedType);
            return 0;
        }
        if (goal is null) return 0;
        float d = ExecutorCenter(Executor).X - goal.Value;
        // With MaxDistance 10 and the goal at X 10, an executor at 25 gives 1, one at -5 gives -1,
        // and one at 20 gives 0 because the limit itself does not count.
        if (Math.Abs(d) > MaxDistance) return d > 0 ? 1 : -1;
        return 0;
    }

    // ---- information panel line ----

    public void GetInfo(Entity? InfoPanel)
    {
        var o = Observer;
        if (o is null) return;
        // The line is built by appending pieces, so the previous objective's pieces must go first.
        o.ClearInfoPanel();
        // The trailing space separates a term from the piece appended after it.
        string T(string term) => LevelLinks.Translate(o.Game, term) + " ";
        var executorPicture = ExecutorSprite ?? Executor?.MachineSprite;
        switch (Objective_Type)
        {
            case ObjectiveType.MoveTo:
                o.AddTextToInfoPanel(T(Executor is HeliController ? "fly" : "drive"));
                o.AddImageToInfoPanel(executorPicture);
                o.AddTextToInfoPanel(T("a") + T("green"));
                break;
            case ObjectiveType.Load:
                o.AddTextToInfoPanel(T("loadto"));
                // A single item prefers the container's own sprite. Several items, or a container
                // without one, show the template's picture.
                var picture = Quantity < 2 && LoadTo?.spr?.sprite is { } s
                    ? s
                    : ObjectTemplate?.GetComponentInChildren<SpriteRenderer>(true)?.sprite;
                o.AddImageToInfoPanel(picture);
                if (Executor?.MachineSprite is { } machine)
                {
                    o.AddTextToInfoPanel(T("with"));
                    o.AddImageToInfoPanel(machine);
                }
                o.AddTextToInfoPanel(T("highlighted"));
                break;
            case ObjectiveType.Fire or ObjectiveType.Roll or ObjectiveType.Demolish or ObjectiveType.Fill:
                // The enum name is the translation term, as in "demolish", so renaming a member
                // also changes the term that is looked up.
                o.AddTextToInfoPanel(T(Objective_Type.ToString().ToLowerInvariant()));
                o.AddImageToInfoPanel(executorPicture);
                break;
            case ObjectiveType.Balance:
                BalanceObj?.SetInfoPanel();
                break;
            default:
                o.Log.Error(UnexpectedType);
                break;
        }
    }

    // ---- hint ----

    public IEnumerator HintRountine(bool IsHint)
    {
        var o = Observer;
        if (o is null) yield break;
        var game = o.Game;
        var music = MusicController.Instance;
        music?.ChangeZoom(LevelLinks.GetFloat(game, "Zoom", 22));
        o.ButtonHint(false);
        var rig = LevelLinks.Rig(game);
        rig?.Letterbox.TweenTo(0.1f, 0.5f);
        o.ControlsVisibility(false);

        float blinkTimer = 0.5f;
        const float hintDuration = 5f;
        float switchTimer = 5f;

        if (Executor is null)
        {
            o.Log.Error("Select Executor in MainObserver in order to use hints!");
            o.IsHintActive = false;
            yield break;
        }

        if (rig is not null)
        {
            // The first half of the hint shows what to act with or on: the vehicle for MoveTo,
            // otherwise the first object if it still exists.
            if (Objective_Type == ObjectiveType.MoveTo) rig.FirstTarget.TargetTransform = Executor.Transform;
            else if (ObjectiveData.Count > 0 && !IsGone(ObjectiveData[0])) rig.FirstTarget.TargetTransform = ObjectiveData[0];
        }

        while (true)
        {
            float dt = game.Time.DeltaTime;
            blinkTimer -= dt;
            switchTimer -= dt;

            if (blinkTimer <= 0)
            {
                // Every half second alpha flips between 1 and 0.5; any value other than exactly 1
                // goes back to 1.
                if (IsHint)
                    foreach (var r in HintRenderers(includeUnloadedPlatform: false))
                        r.color = r.color.WithAlpha(r.color.a == 1 ? 0.5f : 1f);
                blinkTimer = 0.5f;
            }

            // From 2.5 seconds left the camera turns to the goal. The choice is made anew each
            // frame, so a balance platform that becomes loaded meanwhile gives way to the
            // executor.
            if (switchTimer <= hintDuration / 2 && rig is not null)
            {
                var first = rig.FirstTarget;
                first.TargetOffset = first.TargetOffset with { Y = 2 };
                first.TargetTransform = Objective_Type switch
                {
                    ObjectiveType.MoveTo => Target ?? Executor.Transform,
                    ObjectiveType.Balance when BalanceObj is { IsLoaded: false } => BalanceObj.Transform,
                    ObjectiveType.Load when LoadTo is not null => LoadTo.Transform,
                    _ => Executor.Transform,
                };
            }

            if (switchTimer <= 0)
            {
                // Has to come after the block above, which points the camera at the goal again in
                // this same pass.
                o.SetCameraTargetOnCurrentVehicle();
                if (IsHint)
                {
                    // Lets GetHint and SwitchVehicle work again, half a second before the controls
                    // return.
                    o.IsHintActive = false;
                    // Includes the platform even if it was loaded during the hint, since the last
                    // blink may have left it at half alpha.
                    foreach (var r in HintRenderers(includeUnloadedPlatform: true)) r.color = r.color.WithAlpha(1);
                    music?.ChangeZoom(music.CurrentZoom);
                    rig?.Letterbox.TweenTo(0f, 0.5f);
                    // Matches the letterbox tween, so the controls come back when the bars have
                    // gone.
                    yield return new WaitForSeconds(0.5f);
                    o.ControlsVisibility(true);
                    yield break;
                }
            }
            yield return null;
        }
    }

    /// <summary>The renderers a hint pulses: the objects still to handle, the executor, and the goal's marker.</summary>
    IEnumerable<SpriteRenderer> HintRenderers(bool includeUnloadedPlatform)
    {
        // Balance keeps its objects in the platform's list rather than in ObjectiveData; without a
        // platform there are none to pulse.
        var items = Objective_Type == ObjectiveType.Balance ? BalanceObj?.ObjectsList ?? new List<Transform>() : ObjectiveData;
        // The walk uses a copy because the results are produced lazily, and a change to the list
        // in between would break the enumeration.
        if (Objective_Type != ObjectiveType.MoveTo)
            foreach (var t in items.ToList())
                if (!IsGone(t) && t.Entity.GetComponentInChildren<SpriteRenderer>() is { } r) yield return r;
        if (Executor is not null && Executor.IsAlive && Executor.Entity.GetComponentInChildren<SpriteRenderer>() is { } e) yield return e;
        if (Objective_Type == ObjectiveType.Load && LoadTo?.TargetGraphic is { } g) yield return g;
        if (Objective_Type == ObjectiveType.Balance && BalanceObj?.TargetGraphic is { } p && (includeUnloadedPlatform || !BalanceObj.IsLoaded))
            yield return p;
    }
}
