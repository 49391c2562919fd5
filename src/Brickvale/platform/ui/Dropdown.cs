using System.Numerics;
using Brickvale.Platform.Rendering;

namespace Brickvale.Platform.UI;

/// <summary>
/// A choice among options: the caption shows the chosen one; a click opens the list over everything else, and
/// a click on an option (or anywhere outside the list, which only closes it) ends the choice.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text = "";
        public Sprite? image;
        public OptionData() { }
        public OptionData(string text) => this.text = text;
    }

    public Text? captionText;
    public List<OptionData> options = new();
    [Serialized] int value;
    /// <summary>Runs with the new index (an int) after every change.</summary>
    public ActionList onValueChanged = new();
    public Color listColor = new(1, 1, 1, 0.98f);
    public Color selectedColor = new(0.83f, 0.91f, 1f);
    public Color itemTextColor = new(0.12f, 0.12f, 0.12f);
    public Font? font;
    /// <summary>Size of the options' texts; the caption's size when 0.</summary>
    public int fontSize;

    Entity? blocker, list;

    public bool IsExpanded => list is not null && list.IsAlive;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(Game, v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    // An option in a right-to-left script is drawn shaped and in display order; the option keeps its own text.
    static string Shown(string text) => Localisation.RtlText.Fix(text);

    /// <summary>Shows the chosen option's text on the caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText is null || captionText.Entity is null) return;
        captionText.text = value >= 0 && value < options.Count ? Shown(options[value].text) : "";
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list below the drop-down (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var canvas = Entity.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var root = canvas.Transform;
        var self = RectTransform.Of(Entity);
        var canvasRect = canvas.Rect.LocalRect;
        float s = canvas.Transform.LossyScale.X;

        // A full-canvas catcher: a click outside the list closes it and reaches nothing else.
        blocker = Game.CreateEntity("Blocker", root);
        var brt = RectTransform.Of(blocker);
        brt.SetAnchors(Vector2.Zero, Vector2.One);
        brt.SizeDelta = Vector2.Zero;
        blocker.AddComponent(new Image { color = Color.Clear });
        var close = blocker.AddComponent<Button>();
        close.onClick.AddListener(Hide);

        var size = self.Size;
        float itemH = size.Y;
        float listH = itemH * options.Count;
        var screen = self.ScreenRect;
        // The list hangs from the drop-down's bottom edge, in canvas units from the canvas centre.
        var bottomLeft = canvas.Rect.ScreenToLocal(new Vector2(screen.X, screen.Y));
        bool below = bottomLeft.Y - listH >= canvasRect.Y;
        float top = below ? bottomLeft.Y : bottomLeft.Y + size.Y + listH;

        list = Game.CreateEntity("Dropdown List", root);
        var lrt = RectTransform.Of(list);
        lrt.Pivot = new Vector2(0, 1);
        lrt.SizeDelta = new Vector2(screen.Width / s, listH);
        lrt.AnchoredPosition = new Vector2(bottomLeft.X, top);
        list.AddComponent(new Image { color = listColor });

        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = Game.CreateEntity($"Item {i}: {options[i].text}", list.Transform);
            var irt = RectTransform.Of(item);
            irt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, itemH);
            irt.AnchoredPosition = new Vector2(0, -i * itemH);
            item.AddComponent(new Image { color = i == value ? selectedColor : Color.Clear });
            var b = item.AddComponent<Button>();
            b.onClick.AddListener(() => { Value = index; Hide(); });

            var label = Game.CreateEntity("Item Label", item.Transform);
            var trt = RectTransform.Of(label);
            trt.SetAnchors(Vector2.Zero, Vector2.One);
            trt.SizeDelta = new Vector2(-24, 0);
            label.AddComponent(new Text
            {
                text = Shown(options[i].text), font = font ?? captionText?.font,
                fontSize = fontSize > 0 ? fontSize : captionText?.fontSize ?? 32,
                color = itemTextColor, alignment = TextAnchor.MiddleLeft, raycastTarget = false,
            });
        }
    }

    public void Hide()
    {
        if (list is { IsAlive: true }) Game.Destroy(list);
        if (blocker is { IsAlive: true }) Game.Destroy(blocker);
        list = blocker = null;
    }

    protected internal override void Update()
    {
        // The back key closes an open list before it reaches anything else.
        if (IsExpanded && Game.Input.GetKeyDown(Key.Escape)) Hide();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
