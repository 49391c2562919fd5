using System.Numerics;
using Brickvale.Platform.Fade;

namespace Brickvale.Platform.UI;

/// <summary>
/// Turns the mouse and touches into UI events each frame, right after the input snapshot. A press goes to the
/// topmost raycast target under it, and from there to the nearest element above it that handles the event.
/// A click is a press and a release on the same element. While a scene fade runs, the UI takes no input.
/// Game input asks <see cref="IsPointerOverUI"/> or <see cref="IsPressOnUI"/> to leave presses on the UI alone.
/// </summary>
public sealed class EventSystem
{
    sealed class Pointer
    {
        public required PointerEventData Data;
        public bool Held;
        public Entity? PressTarget, ClickTarget, DragTarget, Hover;
        public bool OnUI;
        // The last ray cast and what it was made against: a pointer that neither moved nor changed its button over
        // a UI that did not change hits what it hit before.
        public Graphic? LastHit;
        public long LastStamp = -1;
        public Vector2 LastPoint;
    }

    const int MousePointerId = -1;
    readonly Game game;
    readonly UiSystem ui;
    readonly Dictionary<int, Pointer> pointers = new();

    internal EventSystem(Game game, UiSystem ui)
    {
        this.game = game;
        this.ui = ui;
    }

    public static EventSystem Of(Game game) => UiSystem.Of(game).Events;

    /// <summary>Movement (pixels) below which a held pointer is not yet dragging.</summary>
    public float DragThreshold { get; set; } = 5;

    /// <summary>Whether a screen point lies on a raycast target of any canvas.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether the pointer's current press began on the UI (the mouse is id -1, fingers their id).</summary>
    public bool IsPressOnUI(int pointerId = MousePointerId) => pointers.TryGetValue(pointerId, out var p) && p.Held && p.OnUI;

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // The visitor is made once and reads its point from fields: a ray cast runs for every pointer every frame.
        rayPoint = screenPoint;
        rayHit = null;
        rayVisit ??= (g, clip, blocks) =>
        {
            if (blocks && g.raycastTarget && (clip is null || clip.Value.Contains(rayPoint)) && g.Rect.ContainsScreenPoint(rayPoint))
                rayHit = g;
        };
        foreach (var canvas in ui.Canvases)
            if (canvas.IsActiveAndEnabled) UiWalk.Visit(canvas.Transform, rayVisit);
        var hit = rayHit;
        rayHit = null;
        return hit;
    }

    Vector2 rayPoint;
    Graphic? rayHit;
    Action<Graphic, Rendering.RectangleF?, bool>? rayVisit;
    readonly HashSet<int> seenFingers = new();
    readonly List<int> liftedFingers = new();

    internal void Process()
    {
        var input = game.Input;
        bool blocked = SceneFade.IsRunning(game);
        if (!game.Screen.IsMobilePlatform)
            Update(MousePointerId, input.MousePosition, input.GetMouseButton(MouseButton.Left), blocked);
        var seen = seenFingers;
        seen.Clear();
        foreach (var t in input.Touches)
        {
            seen.Add(t.FingerId);
            Update(t.FingerId, t.Position, true, blocked);
        }
        liftedFingers.Clear();
        foreach (var id in pointers.Keys)
            if (id != MousePointerId && !seen.Contains(id)) liftedFingers.Add(id);
        foreach (var id in liftedFingers)
        {
            Update(id, pointers[id].Data.Position, false, blocked);
            pointers.Remove(id);
        }
    }

    void Update(int id, Vector2 position, bool held, bool blocked)
    {
        if (!pointers.TryGetValue(id, out var p))
            pointers[id] = p = new Pointer { Data = new PointerEventData { PointerId = id, Position = position } };
        var d = p.Data;
        d.Delta = position - d.Position;
        d.Position = position;

        Graphic? hit = null;
        if (!blocked)
        {
            long stamp = ui.LayoutStamp;
            if (held == p.Held && stamp == p.LastStamp && position == p.LastPoint) hit = p.LastHit;
            else
            {
                hit = Raycast(position);
                p.LastHit = hit;
                p.LastStamp = stamp;
                p.LastPoint = position;
            }
        }
        else p.LastStamp = -1;
        if (id == MousePointerId) UpdateHover(p, hit);

        if (held && !p.Held)
        {
            p.Held = true;
            p.OnUI = hit is not null || blocked;
            d.PressPosition = position;
            d.Dragging = false;
            var from = hit?.Entity;
            p.PressTarget = Find<IPointerDownHandler>(from);
            p.ClickTarget = Find<IPointerClickHandler>(from);
            p.DragTarget = Find<IDragHandler>(from);
            Send<IPointerDownHandler>(p.PressTarget, d, static (h, e) => h.OnPointerDown(e));
        }
        else if (held && p.Held)
        {
            if (p.DragTarget is not null && !blocked)
            {
                if (!d.Dragging && Vector2.Distance(position, d.PressPosition) >= DragThreshold)
                {
                    d.Dragging = true;
                    Send<IBeginDragHandler>(p.DragTarget, d, static (h, e) => h.OnBeginDrag(e));
                }
                if (d.Dragging && d.Delta != Vector2.Zero) Send<IDragHandler>(p.DragTarget, d, static (h, e) => h.OnDrag(e));
            }
        }
        else if (!held && p.Held)
        {
            p.Held = false;
            Send<IPointerUpHandler>(p.PressTarget, d, static (h, e) => h.OnPointerUp(e));
            if (d.Dragging) Send<IEndDragHandler>(p.DragTarget, d, static (h, e) => h.OnEndDrag(e));
            var releasedOn = Find<IPointerClickHandler>(hit?.Entity);
            if (!blocked && releasedOn is not null && releasedOn == p.ClickTarget)
                Send<IPointerClickHandler>(releasedOn, d, static (h, e) => h.OnPointerClick(e));
            p.PressTarget = p.ClickTarget = p.DragTarget = null;
            d.Dragging = false;
        }
    }

    void UpdateHover(Pointer p, Graphic? hit)
    {
        var now = Find<IPointerEnterHandler>(hit?.Entity);
        if (now == p.Hover) return;
        var old = p.Hover;
        p.Hover = now;
        Send<IPointerExitHandler>(old, p.Data, static (h, e) => h.OnPointerExit(e));
        Send<IPointerEnterHandler>(now, p.Data, static (h, e) => h.OnPointerEnter(e));
    }

    static Entity? Find<T>(Entity? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Entity.Components)
                if (c is T && c.IsActiveAndEnabled) return t.Entity;
        return null;
    }

    // Handlers take the event data as an argument, so that no call captures it: a drag sends every frame.
    // The components are copied before any handler runs (one may add or remove some); the copies are reused,
    // one per level of nesting, as a handler may make another event.
    readonly Stack<List<Component>> sendLists = new();

    void Send<T>(Entity? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || !target.IsAlive) return;
        var list = sendLists.Count > 0 ? sendLists.Pop() : new List<Component>();
        foreach (var c in target.Components) list.Add(c);
        try
        {
            foreach (var c in list)
            {
                if (c is not T h || !c.IsActiveAndEnabled) continue;
                try { call(h, data); }
                catch (Exception ex) when (!game.RethrowCallbackExceptions)
                {
                    game.Log.Error($"{c.GetType().Name} on '{target.Name}' failed in a pointer event: {ex.Message}");
                }
            }
        }
        finally
        {
            list.Clear();
            sendLists.Push(list);
        }
    }
}
