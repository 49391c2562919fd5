using System.Numerics;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Fade;

namespace Brickvale.Platform.UI;

/// <summary>
/// Keyboard and gamepad on the UI: in the scope that has the keys (<see cref="NavigationScope"/>), the arrows,
/// the d-pad or the left stick move the focus to the nearest control that way, Enter, Space or A presses it,
/// Escape, B or Start runs the scope's cancel. A focused slider takes left and right, a focused drop-down steps
/// through its options. The focus ring shows once a key has been used and hides again on a click.
/// </summary>
public sealed class UiNavigator
{
    public const string Up = "uiUp", Down = "uiDown", Left = "uiLeft", Right = "uiRight", Submit = "uiSubmit", Cancel = "uiCancel";
    const float RepeatDelay = 0.4f, RepeatEvery = 0.15f;

    readonly Game game;
    readonly List<NavigationScope> scopes = new();
    readonly List<Selectable> candidates = new();
    readonly Dictionary<NavigationScope, Selectable> lastFocus = new();
    bool focusedByCode;
    Vector2 heldDir;
    float repeatIn;

    internal UiNavigator(Game game) => this.game = game;

    public static UiNavigator Of(Game game) => UiSystem.Of(game).Navigator;

    /// <summary>The focused control, or null.</summary>
    public Selectable? Focused { get; private set; }
    /// <summary>The scope that has the keys this frame, or null (a level being driven).</summary>
    public NavigationScope? ActiveScope { get; private set; }
    /// <summary>The focus ring is drawn: a navigation key was used since the last click.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>The frame in which a scope took the cancel key; game code leaves that press alone.</summary>
    public long CancelHandledFrame { get; private set; } = -1;
    public bool CancelHandledThisFrame => CancelHandledFrame == game.Time.FrameCount;

    /// <summary>Runs when the keys move the focus; a scrolling screen brings the control into view.</summary>
    public event Action<Selectable>? FocusChanged;

    /// <summary>While true the keys move nothing: a control is listening for the next key itself (rebinding).</summary>
    public bool Suspended { get; set; }

    internal void Register(NavigationScope s) { if (!scopes.Contains(s)) scopes.Add(s); }
    internal void Unregister(NavigationScope s) => scopes.Remove(s);

    /// <summary>Focuses a control as the keys would.</summary>
    public void Focus(Selectable? s)
    {
        focusedByCode = s is not null;
        if (Focused == s) return;
        Focused = s;
        if (s is not null) FocusChanged?.Invoke(s);
    }

    internal void Process()
    {
        ActiveScope = FindScope();
        if (ActiveScope is null)
        {
            Focused = null;
            return;
        }
        if (game.Input.GetMouseButtonDown(MouseButton.Left)) FocusVisible = false;

        Gather(ActiveScope);
        var scope = ActiveScope;
        bool firstUsable = scope.firstSelected is { } first && candidates.Contains(first);
        if (Focused is null || !candidates.Contains(Focused))
        {
            // Back in a scope (a window closed over the screen): the control it had, else its first one.
            Focused = lastFocus.TryGetValue(scope, out var last) && candidates.Contains(last) ? last
                : firstUsable ? scope.firstSelected : candidates.FirstOrDefault();
        }
        // Until a key is used the focus waits on the scope's own first control, which may show late (the play button).
        else if (!FocusVisible && firstUsable && Focused != scope.firstSelected && !focusedByCode) Focused = scope.firstSelected;
        if (Focused is not null) lastFocus[scope] = Focused;
        if (lastFocus.Count > 16) foreach (var dead in lastFocus.Keys.Where(k => !k.IsAlive).ToList()) lastFocus.Remove(dead);
        if (SceneFade.IsRunning(game) || Suspended) return;

        var a = ActionInput.Of(game);
        if (a.Pressed(Cancel))
        {
            CancelHandledFrame = game.Time.FrameCount;
            if (Focused is Dropdown { IsExpanded: true } open) open.Hide();
            else ActiveScope.onCancel.Invoke(game);
            return;
        }

        var dir = new Vector2(a.Value(Right) - a.Value(Left), a.Value(Up) - a.Value(Down));
        dir = new Vector2(MathF.Abs(dir.X) >= 0.5f ? MathF.Sign(dir.X) : 0, MathF.Abs(dir.Y) >= 0.5f ? MathF.Sign(dir.Y) : 0);
        if (dir.X != 0 && dir.Y != 0) dir.Y = 0;
        if (Step(dir)) Move(dir);

        if (a.Pressed(Submit) && Focused is { } f)
        {
            FocusVisible = true;
            Press(f);
        }
    }

    // A new direction moves at once, a held one repeats after a pause.
    bool Step(Vector2 dir)
    {
        if (dir == Vector2.Zero) { heldDir = dir; return false; }
        if (dir != heldDir)
        {
            heldDir = dir;
            repeatIn = RepeatDelay;
            return true;
        }
        repeatIn -= (float)game.Time.UnscaledDeltaTime;
        if (repeatIn > 0) return false;
        repeatIn = RepeatEvery;
        return true;
    }

    void Move(Vector2 dir)
    {
        bool wasVisible = FocusVisible;
        FocusVisible = true;
        if (Focused is null) return;
        // The first key press only shows where the focus is.
        if (!wasVisible) { FocusChanged?.Invoke(Focused); return; }
        if (dir.X != 0 && Focused is Slider slider)
        {
            float step = slider.wholeNumbers ? 1 : (slider.maxValue - slider.minValue) / 10f;
            bool reversed = slider.direction == Slider.SliderDirection.RightToLeft;
            slider.Value = Math.Clamp(slider.Value + step * dir.X * (reversed ? -1 : 1), slider.minValue, slider.maxValue);
            return;
        }
        if (dir.X != 0 && Focused is Dropdown dd && dd.options.Count > 0 && !dd.IsExpanded)
        {
            dd.Value = (dd.Value + (int)dir.X + dd.options.Count) % dd.options.Count;
            return;
        }
        var next = Nearest(Focused, dir);
        if (next is not null) Focus(next);
    }

    static void Press(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Press(); b.Bounce(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case Dropdown d when d.options.Count > 0:
                if (d.IsExpanded) d.Hide();
                d.Value = (d.Value + 1) % d.options.Count;
                break;
        }
    }

    Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var c = RectTransform.Of(from.Entity).ScreenRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (s == from) continue;
            var v = RectTransform.Of(s.Entity).ScreenRect.Center - c;
            float along = Vector2.Dot(v, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + across * 2;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    NavigationScope? FindScope()
    {
        NavigationScope? best = null;
        foreach (var s in scopes)
        {
            if (!s.IsOpen) continue;
            if (best is null || (s.modal && !best.modal) || (s.modal == best.modal && s.order > best.order)) best = s;
        }
        return best;
    }

    // The scope's controls in order, walked again only when the scope or the lifecycle's version changes (controls
    // made, destroyed, moved, switched on or off); which of them can be used now is asked every frame.
    readonly List<Selectable> inScope = new();
    NavigationScope? walkedScope;
    int walkedVersion = -1;

    void Gather(NavigationScope scope)
    {
        if (scope != walkedScope || walkedVersion != game.Lifecycle.Version || inScope.Exists(static s => s.Destroyed))
        {
            inScope.Clear();
            Collect(scope.Transform, scope);
            walkedScope = scope;
            walkedVersion = game.Lifecycle.Version;
        }
        candidates.Clear();
        foreach (var s in inScope)
            if (s.IsInteractable()) candidates.Add(s);
    }

    void Collect(Transform t, NavigationScope scope)
    {
        var e = t.Entity;
        if (!e.ActiveSelf) return;
        if (e.GetComponent<NavigationScope>() is { } inner && inner != scope && inner.Enabled) return;
        if (e.GetComponent<Selectable>() is { } s) inScope.Add(s);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], scope);
    }
}
