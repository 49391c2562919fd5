using System.Collections;
using Brickvale.Frontend;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Tweening;
using Brickvale.Platform.UI;

namespace Brickvale.Props;

/// <summary>
/// The balance platform: a trigger volume on a movable carrier that counts the load objects resting on it (by the
/// model's name as a whole word), shows a blinking shadow while it is not loaded and a blinking destination hint once
/// it is, writes the objective's panel line, and runs the 3 s hold countdown that the balance objective starts near
/// its destination. An object hanging on an enabled rope or gripped by a claw is not resting, so it is not counted.
/// </summary>
public sealed class BalanceExtension : Component
{
    public Entity? Object;
    public int Amount = 1;
    public List<Transform> ObjectsList = new();
    public Sprite? TargetSprite;
    public SpriteRenderer? TargetGraphic;
    public SpriteRenderer? ShadowRenderer;
    [RuntimeOnly] public Objectives? ConnectedObjective;
    public Sprite? ExecutorSprite;
    public int LoadedNumber;
    [RuntimeOnly] public List<Entity> CountedObjects = new();
    [RuntimeOnly] public Routine? Countdown;

    public const float CountdownSeconds = 3f;

    public bool IsLoaded => LoadedNumber == Amount;
    public bool CountDownResult { get; private set; }


    static MainObserver? Observer => MainObserver.Observer is { IsAlive: true } o ? o : null;

    public void SetBalanceProps(Objectives ConnectedObjective, Sprite? ExecutorSprite)
    {
        LoadedNumber = 0;
        CountDownResult = false;
        CountedObjects.Clear();
        this.ConnectedObjective = ConnectedObjective;
        this.ExecutorSprite = ExecutorSprite;
        SetShadow(true);
        foreach (var t in ObjectsList)
            if (t is not null && t.Entity.IsAlive) t.SetParent(null, true);
    }

    // ---- trigger rules ----

    /// <summary>
    /// The load object a collider belongs to, when the platform's objective is current: the collider's entity when
    /// its name holds the model's name as a whole word, else its body's entity (an object built of child colliders).
    /// </summary>
    Entity? LoadObjectOf(Collider2D other)
    {
        var observer = Observer;
        if (observer is null || ConnectedObjective is null || observer.ActiveObjective != ConnectedObjective) return null;
        if (Object is null || !other.IsAlive) return null;
        if (Matches(other.Entity.Name)) return other.Entity;
        var body = other.attachedRigidbody?.Entity;
        return body is not null && Matches(body.Name) ? body : null;
    }

    bool Matches(string name) => NameMatch.IsOf(Object!.Name, name);

    static SpringJoint2D? SpringOf(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<SpringJoint2D>() is { } joint) return joint;
        return null;
    }

    bool IsHeld(Collider2D other, Entity load)
    {
        if (SpringOf(other.Entity) is { Enabled: true } || SpringOf(load) is { Enabled: true }) return true;
        return other.IsTouchingLayers(Layers.Mask("M_Claw"));
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        var load = LoadObjectOf(other);
        if (load is null) return;
        if (SpringOf(other.Entity) is { Enabled: true }) return;
        // Each collider of an object reports its own entry; the object counts once.
        if (CountedObjects.Contains(load)) return;
        Count(load);
        SetShadow(!IsLoaded);
        SetInfoPanel();
    }

    protected internal override void OnTriggerStay2D(Collider2D other)
    {
        var load = LoadObjectOf(other);
        if (load is null) return;
        bool held = IsHeld(other, load);
        bool counted = CountedObjects.Contains(load);
        if (held && counted) Uncount(load);
        else if (!held && !counted)
        {
            // The panel changes only on entering and leaving; the shadow also starts the destination hint.
            Count(load);
            SetShadow(!IsLoaded);
        }
    }

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        var load = LoadObjectOf(other);
        if (load is null) return;
        // An object of two colliders is still on the platform while one of them is.
        if (CountedObjects.Contains(load) && StillInside(load, other)) return;
        if (CountedObjects.Contains(load))
        {
            Uncount(load);
            StopCountDown();
        }
        SetShadow(!IsLoaded);
        SetInfoPanel();
    }

    bool StillInside(Entity load, Collider2D leaving)
    {
        foreach (var mine in Entity.GetComponentsInChildren<Collider2D>())
        {
            if (!mine.isTrigger) continue;
            foreach (var c in load.GetComponentsInChildren<Collider2D>())
                if (c != leaving && c.IsAlive && mine.IsTouching(c)) return true;
        }
        return false;
    }

    void Count(Entity load)
    {
        CountedObjects.Add(load);
        LoadedNumber++;
        ObjectsList.Remove(load.Transform);
    }

    void Uncount(Entity load)
    {
        CountedObjects.Remove(load);
        if (!ObjectsList.Contains(load.Transform)) ObjectsList.Add(load.Transform);
        LoadedNumber--;
    }

    // A destroyed object cannot rest on the platform any more.
    protected internal override void FixedUpdate()
    {
        for (int i = CountedObjects.Count - 1; i >= 0; i--)
        {
            if (CountedObjects[i].IsAlive) continue;
            CountedObjects.RemoveAt(i);
            LoadedNumber--;
            }
        ObjectsList.RemoveAll(t => t is null || !t.Entity.IsAlive);
    }

    // ---- hints and panel ----

    SpriteRenderer? DestinationHint() => ConnectedObjective?.Destination?.Entity.GetComponentInChildren<SpriteRenderer>(true);

    public void SetShadow(bool IsOn)
    {
        var observer = Observer;
        if (ShadowRenderer is not null)
        {
            if (IsOn)
            {
                ShadowRenderer.color = Color.White.WithAlpha(0.3f);
                observer?.EnableBlink(true, ShadowRenderer);
            }
            else
            {
                observer?.EnableBlink(false, ShadowRenderer);
                ShadowRenderer.color = Color.White.WithAlpha(0f);
            }
        }

        // The destination hint shows once the platform is loaded, and only then.
        if (DestinationHint() is { } hint)
        {
            if (!IsOn && IsLoaded)
            {
                hint.Enabled = true;
                observer?.EnableBlink(IsLoaded, hint, true);
            }
            else hint.Enabled = false;
        }
    }

    public void SetInfoPanel()
    {
        var o = Observer;
        if (o is null) return;
        o.ClearInfoPanel();
        string T(string term) => LocalisationTable.Of(Game).GetTranslation(term, true);
        if (IsLoaded)
        {
            o.AddTextToInfoPanel(T("load") + " ");
            o.AddImageToInfoPanel(ExecutorSprite);
            o.AddTextToInfoPanel(T("area"));
        }
        else
        {
            var table = LocalisationTable.Of(Game);
            var name = Object is null ? "" : table.HasTerm(Object.Name) ? T(Object.Name) : Object.Name;
            o.AddTextToInfoPanel(T("load") + " " + name);
            o.AddTextToInfoPanel(" " + T("to") + " ");
            o.AddImageToInfoPanel(TargetSprite);
        }
    }

    // ---- countdown ----

    public void InitiateCoutDown() => Countdown = StartRoutine(CountDownToCompletion());

    public void StopCountDown()
    {
        StopRoutine(Countdown);
        CountDownResult = false;
        ResetDisplay();
        Countdown = null;
    }

    /// <summary>The display hidden and emptied, and the guide arrow free again.</summary>
    void ResetDisplay()
    {
        if (Observer is not { } observer) return;
        if (observer.CountDown is { } root)
        {
            root.SetActive(false);
            if (root.Transform.ChildCount >= 3)
            {
                if (root.Transform.GetChild(2).Entity.GetComponent<Image>() is { } fill) fill.fillAmount = 0;
                if (root.Transform.GetChild(0).Entity.GetComponent<Text>() is { } label) label.text = "0";
            }
        }
        observer.ArrowMustStop = false;
    }

    IEnumerator CountDownToCompletion()
    {
        var root = Observer?.CountDown;
        if (root is null || root.Transform.ChildCount < 3)
        {
            Log.Error(Container.MissingDisplayError);
            yield break;
        }
        var number = root.Transform.GetChild(0);
        var label = number.Entity.GetComponent<Text>();
        var fill = root.Transform.GetChild(2).Entity.GetComponent<Image>();
        if (fill is not null) fill.color = Container.CompletionFill;
        root.SetActive(true);
        if (Observer is { } observer) observer.ArrowMustStop = true;

        float timer = 0;
        int shown = 0;
        while (timer < CountdownSeconds)
        {
            if (!root.IsAlive)
            {
                Log.Error(Container.MissingDisplayError);
                yield break;
            }
            if (fill is not null) fill.fillAmount = timer / CountdownSeconds;
            if (shown < (int)MathF.Round(timer, MidpointRounding.ToEven))
            {
                number.ScaleTo(0f, 0.1f).SetEase(Ease.InOutElastic);
                number.Entity.SetActive(false);
                shown++;
                if (label is not null) label.text = shown.ToString();
                number.Entity.SetActive(true);
                number.ScaleTo(1f, 0.1f).SetEase(Ease.InOutElastic).SetDelay(0.1f);
                MusicController.Instance?.Tick();
                if (!IsLoaded)
                {
                    EndEarly();
                    yield break;
                }
            }
            if (LoadedNumber != Amount)
            {
                EndEarly();
                yield break;
            }
            timer += Time.DeltaTime;
            yield return null;
        }

        root.SetActive(false);
        if (fill is not null) fill.fillAmount = 0;
        if (label is not null) label.text = "0";
        if (Observer is { } o) o.ArrowMustStop = false;
        CountDownResult = true;
        yield return null;
    }

    // A countdown cut short leaves nothing behind: the display is reset and the arrow moves again.
    void EndEarly()
    {
        CountDownResult = false;
        ResetDisplay();
        Countdown = null;
    }
}
