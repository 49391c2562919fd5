using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Controls;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>
/// A scene body the player drags: pressed with the mouse or a finger on its collider, it follows the pointer
/// on every physics step until released. Presses that begin on the HUD are the HUD's.
/// On a keyboard or gamepad the left stick moves it, unless the driven vehicle flies with that stick.
/// </summary>
public sealed class DraggableRB : Component
{
    const int MousePointer = -1;

    [RuntimeOnly] public Rigidbody2D? rb;
    [RuntimeOnly] public bool dragging;
    /// <summary>The fastest the body is pulled towards the pointer, in units per second.</summary>
    public float MaxDragSpeed = 25;
    /// <summary>How fast the left stick moves the body, in units per second.</summary>
    public float StickSpeed = 4;

    // The level's draggable bodies, kept per game so that games never share them.
    sealed class Registry
    {
        public readonly List<DraggableRB> Live = new();
        public DraggableRB? LastHeld;
    }

    Registry Bodies => Game.Service(static _ => new Registry());

    [RuntimeOnly] int pointerId;
    [RuntimeOnly] Vector2 pointerScreen;
    [RuntimeOnly] Vector2 stick;
    readonly HashSet<int> fingersDown = new();
    readonly HashSet<int> fingersNow = new();

    protected internal override void Start() => rb = GetComponent<Rigidbody2D>();

    protected internal override void OnEnable() => Bodies.Live.Add(this);

    protected internal override void OnDisable()
    {
        var bodies = Bodies;
        bodies.Live.Remove(this);
        if (bodies.LastHeld == this) bodies.LastHeld = null;
        dragging = false;
    }

    protected internal override void Update()
    {
        var input = Game.Input;
        var events = EventSystem.Of(Game);
        if (dragging)
        {
            bool held = pointerId == MousePointer ? input.GetMouseButton(MouseButton.Left) : FingerAt(input, pointerId, out pointerScreen);
            if (pointerId == MousePointer) pointerScreen = input.MousePosition;
            if (!held) dragging = false;
        }
        else if (input.GetMouseButtonDown(MouseButton.Left) && !events.IsPressOnUI() && Hits(input.MousePosition))
            Grab(MousePointer, input.MousePosition);

        // Fingers that came down this frame may grab the body.
        fingersNow.Clear();
        foreach (var t in input.Touches)
        {
            fingersNow.Add(t.FingerId);
            if (!dragging && !fingersDown.Contains(t.FingerId) && !events.IsPressOnUI(t.FingerId) && Hits(t.Position))
                Grab(t.FingerId, t.Position);
        }
        fingersDown.Clear();
        fingersDown.UnionWith(fingersNow);

        stick = StickTarget() == this ? StickValue() : Vector2.Zero;
    }

    void Grab(int id, Vector2 screen)
    {
        dragging = true;
        pointerId = id;
        pointerScreen = screen;
        Bodies.LastHeld = this;
    }

    static bool FingerAt(Input input, int id, out Vector2 at)
    {
        foreach (var t in input.Touches)
            if (t.FingerId == id) { at = t.Position; return true; }
        at = default;
        return false;
    }

    bool Hits(Vector2 screen)
    {
        var cam = Camera.Main(Game);
        if (cam is null) return false;
        var w = cam.ScreenToWorldPoint(screen);
        var p = new Vector2(w.X, w.Y);
        foreach (var c in Entity.GetComponentsInChildren<Collider2D>())
            if (c.IsActiveAndEnabled && c.OverlapPoint(p)) return true;
        return false;
    }

    // The stick moves the body the pointer held last, or the first one in the level.
    DraggableRB? StickTarget()
    {
        var bodies = Bodies;
        return bodies.LastHeld is { IsAlive: true } held ? held : bodies.Live.Count > 0 ? bodies.Live[0] : null;
    }

    Vector2 StickValue()
    {
        // Only while the driving controls are up (not during a panel, a tour or a popup), and not for a flyer.
        var hud = MainObserver.Observer?.inputManagerVardo;
        if (hud?.Controls is { ActiveInHierarchy: false }) return Vector2.Zero;
        if (Controller.M_Controller is { } c && c.GetType().Name == "HeliController") return Vector2.Zero;
        var a = ActionInput.Of(Game);
        return new Vector2(a.Value("leftStickX"), a.Value("leftStickY"));
    }

    protected internal override void FixedUpdate()
    {
        if (rb is null) return;
        Vector2 v;
        if (dragging && Camera.Main(Game) is { } cam)
        {
            var w = cam.ScreenToWorldPoint(pointerScreen);
            // Covers the whole offset in one step, whatever the body weighs, but never faster than the cap.
            v = (new Vector2(w.X, w.Y) - rb.position) / Time.FixedDeltaTime;
            if (v.Length() > MaxDragSpeed) v = Vector2.Normalize(v) * MaxDragSpeed;
        }
        else if (stick != Vector2.Zero) v = stick * StickSpeed;
        else return;
        rb.angularVelocity = 0;
        rb.velocity = v;
    }
}
