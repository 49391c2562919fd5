namespace Brickvale.Platform.UI;

/// <summary>An on/off switch. Its change event runs whenever the state changes, by a click or by code.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] bool isOn = true;
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
    /// <summary>When set, the control's own picture takes these colours, so on and off read at a glance.</summary>
    public Color? onColor, offColor;
    /// <summary>Runs with the new state (a bool) after every change.</summary>
    public ActionList onValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowState();
            onValueChanged.Invoke(Game, value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowState();
    }

    void ShowState()
    {
        if (graphic is not null && graphic.Entity is not null) graphic.Enabled = isOn;
        if ((isOn ? onColor : offColor) is { } c && (targetGraphic ?? Entity?.GetComponent<Graphic>()) is { } g) g.color = c;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
