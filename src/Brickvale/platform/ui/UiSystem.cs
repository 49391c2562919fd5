using System.Numerics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

/// <summary>
/// The UI of one game: its canvases in drawing order, the layout passes (after the input snapshot, so that
/// game code reads fresh pixel positions, and before drawing) and the pointer event system.
/// </summary>
public sealed class UiSystem
{
    readonly Game game;
    readonly List<Canvas> canvases = new();
    int registrations;
    readonly Dictionary<Canvas, int> order = new();
    Comparison<Canvas>? byOrder;
    readonly List<Canvas> layoutScratch = new();
    readonly List<HorizontalLayoutGroup> groups = new();
    // The layout holds until one of these moves: a rect's data, the entities and their activity, the screen.
    int version;
    int laidOutVersion = -1, laidOutLifecycle = -1, laidOutWidth = -1, laidOutHeight = -1;

    UiSystem(Game game)
    {
        this.game = game;
        Events = new EventSystem(game, this);
        Navigator = new UiNavigator(game);
        game.AddSystem(SystemPhase.AfterInput, new Pass(this, true));
        game.AddSystem(SystemPhase.AfterLateUpdate, new Pass(this, false));
    }

    public static UiSystem Of(Game game) => game.Service(g => new UiSystem(g));

    public EventSystem Events { get; }
    public UiNavigator Navigator { get; }

    Func<Font, float, string, Vector2> measureText = static (_, size, text) => new(text.Length * size * 0.5f, size);

    /// <summary>How wide text is: the window's font metrics once a renderer has drawn, else an estimate. New metrics lay out again.</summary>
    public Func<Font, float, string, Vector2> MeasureText
    {
        get => measureText;
        set
        {
            if (Equals(measureText, value)) return;
            measureText = value;
            version++;
        }
    }

    /// <summary>Root canvases, lowest sorting order first, then in the order they appeared.</summary>
    public ListView<Canvas> Canvases
    {
        get
        {
            canvases.Sort(byOrder ??= (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : order[a].CompareTo(order[b]));
            return new(canvases);
        }
    }

    /// <summary>Changes whenever the layout may have: what a cached ray cast is checked against.</summary>
    internal long LayoutStamp => ((long)version << 32) ^ (uint)game.Lifecycle.Version;

    /// <summary>Something that the layout depends on changed; the next pass lays out again.</summary>
    public void Invalidate() => version++;

    internal void AddGroup(HorizontalLayoutGroup g) { if (!groups.Contains(g)) groups.Add(g); }
    internal void RemoveGroup(HorizontalLayoutGroup g) => groups.Remove(g);

    /// <summary>
    /// Lays out when something the layout depends on changed since the last time. Canvases fit to the screen and
    /// layout groups measure their rows every time (a text's width can change without the UI hearing of it); a change
    /// they make counts as one.
    /// </summary>
    public void LayoutIfChanged()
    {
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsAlive) canvases[i].FitToScreen();
        for (int i = 0; i < groups.Count; i++) groups[i].Arrange();
        var screen = game.Screen;
        if (version == laidOutVersion && game.Lifecycle.Version == laidOutLifecycle && screen.Width == laidOutWidth && screen.Height == laidOutHeight) return;
        LayoutAll();
        laidOutVersion = version;
        laidOutLifecycle = game.Lifecycle.Version;
        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
    }

    internal void Register(Canvas c)
    {
        version++;
        if (!c.IsRoot || canvases.Contains(c)) return;
        canvases.Add(c);
        order[c] = registrations++;
    }

    internal void Unregister(Canvas c)
    {
        version++;
        canvases.Remove(c);
        order.Remove(c);
    }

    /// <summary>Lays out every active canvas now: fits it to the screen, runs layout groups, places elements.</summary>
    public void LayoutAll()
    {
        // Layout may add or remove canvases: walk a copy, kept between frames.
        layoutScratch.Clear();
        foreach (var c in Canvases) layoutScratch.Add(c);
        try
        {
            foreach (var c in layoutScratch)
                if (c.IsAlive) Layout(c);
        }
        finally
        {
            layoutScratch.Clear();
        }
    }

    internal void Layout(Canvas canvas)
    {
        canvas.FitToScreen();
        LayoutSubtree(canvas.Transform);
    }

    static void LayoutSubtree(Transform t)
    {
        t.Entity.GetComponent<HorizontalLayoutGroup>()?.Arrange();
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.Entity.GetComponent<RectTransform>()?.Apply();
            LayoutSubtree(child);
        }
    }

    sealed class Pass(UiSystem ui, bool withEvents) : IGameSystem
    {
        public void Run(Game game)
        {
            // The pass after LateUpdate only brings the picture up to date; with nothing drawn (headless runs)
            // the next frame's pass lays out before any game code reads a position.
            if (!withEvents && game.Draw is null) return;
            ui.LayoutIfChanged();
            if (!withEvents) return;
            ui.Events.Process();
            ui.Navigator.Process();
        }
    }
}
