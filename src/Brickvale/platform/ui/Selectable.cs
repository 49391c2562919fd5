namespace Brickvale.Platform.UI;

/// <summary>
/// A control the player can use: interactable or not, tinting its target graphic when hovered, pressed or disabled.
/// A disabled control still takes the press (nothing behind it reacts), it just does nothing with it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the control's state; its own image when not set.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    bool hovered, pressed;

    public bool IsPressed => pressed;

    /// <summary>Usable now: interactable, active, enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowInteraction(GroupsAbove());

    // The tint asks every frame: the groups above are looked up again only when the lifecycle's version moves
    // (a component came or went, or an entity moved) or one of them was destroyed in the meantime.
    readonly List<CanvasGroup> groupsAbove = new();
    int groupsVersion = -1;

    List<CanvasGroup> GroupsAbove()
    {
        int version = Game.Lifecycle.Version;
        if (groupsVersion != version || groupsAbove.Exists(static g => g.Destroyed))
        {
            CanvasGroup.CollectAbove(Entity, groupsAbove);
            groupsVersion = version;
        }
        return groupsAbove;
    }

    protected internal override void Awake()
    {
        RectTransform.Of(Entity);
        targetGraphic ??= Entity.GetComponent<Graphic>();
    }

    protected internal override void LateUpdate() => RefreshTint();

    void RefreshTint()
    {
        if (targetGraphic is null) return;
        targetGraphic.stateTint = !IsInteractable() ? disabledColor : pressed ? pressedColor : hovered ? highlightedColor : normalColor;
    }

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        RefreshTint();
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; RefreshTint(); }
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; RefreshTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; RefreshTint(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; RefreshTint(); }
}
