using System.Numerics;

namespace Brickvale.Platform.UI;

/// <summary>
/// A window that opens over the screen with a dimming background behind it (which also takes the clicks meant
/// for what lies behind), and closes with its animator's "Close" state before it hides.
/// </summary>
public sealed class PopupWindow : Component, IOpenState
{
    public Color backgroundColor = new(0, 0, 0, 0.6f);
    public float fadeInTime = 0.3f;
    public float closeTime = 0.3f;
    /// <summary>A click on the dimmed background closes the window.</summary>
    public bool closeOnBackgroundClick;
    /// <summary>Runs after the window has opened / started closing.</summary>
    public ActionList onOpen = new(), onClose = new();

    Entity? background;
    Image? backgroundImage;
    float fade, fadeTarget;
    float hideAt = -1;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        hideAt = -1;
        Entity.SetActive(true);
        RectTransform.Of(Entity).Transform.SetAsLastSibling();
        if (background is null || !background.IsAlive) AddBackground();
        fadeTarget = 1;
        IsOpen = true;
        onOpen.Invoke(Game);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        var animator = Entity.GetComponent<Animator>();
        if (animator is not null && animator.IsInState("Open")) animator.Play("Close");
        fadeTarget = 0;
        hideAt = closeTime;
        onClose.Invoke(Game);
        // The background keeps fading while the window itself is still active.
        Game.Service(_ => new PopupCloser()).Add(this);
    }

    void AddBackground()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        background = Game.CreateEntity("PopupBackground", parent);
        var rt = RectTransform.Of(background);
        // Large enough to cover the canvas whatever the window's parent is.
        rt.SizeDelta = new Vector2(100000, 100000);
        background.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
        backgroundImage = (Image)background.AddComponent(new Image { color = backgroundColor.WithAlpha(0) });
        if (closeOnBackgroundClick) background.AddComponent<Button>().onClick.AddListener(Close);
        else background.AddComponent<Button>().interactable = false;
        fade = 0;
    }

    /// <summary>Advances the fade and the hiding; runs from the window or, once it is closing, from the game.</summary>
    internal bool Tick(float dt)
    {
        float speed = fadeTarget > fade ? 1 / MathF.Max(1e-3f, fadeInTime) : 1 / MathF.Max(1e-3f, closeTime);
        fade = fadeTarget > fade ? MathF.Min(fadeTarget, fade + dt * speed) : MathF.Max(fadeTarget, fade - dt * speed);
        if (backgroundImage is not null) backgroundImage.color = backgroundColor.WithAlpha(backgroundColor.a * fade);
        if (hideAt >= 0)
        {
            hideAt -= dt;
            if (hideAt <= 0)
            {
                hideAt = -1;
                if (background is not null) Game.Destroy(background);
                background = null;
                backgroundImage = null;
                Entity.SetActive(false);
                return false;
            }
        }
        return true;
    }

    protected internal override void Update()
    {
        if (IsOpen) Tick(Time.UnscaledDeltaTime);
    }

    protected internal override void OnDestroy()
    {
        if (background is not null) Game.Destroy(background);
    }

    sealed class PopupCloser
    {
        readonly List<PopupWindow> closing = new();
        bool hooked;
        public void Add(PopupWindow w)
        {
            if (!closing.Contains(w)) closing.Add(w);
            if (hooked) return;
            hooked = true;
            w.Game.AddSystem(SystemPhase.AfterUpdate, new Runner(this));
        }
        sealed class Runner(PopupCloser c) : IGameSystem
        {
            public void Run(Game game) => c.closing.RemoveAll(w => !w.IsAlive || w.IsOpen || !w.Tick(game.Time.UnscaledDeltaTime));
        }
    }
}
