namespace Brickvale.Platform.UI;

/// <summary>Runs its click actions when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public ActionList onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Press();
    }

    /// <summary>Runs the click actions as a click would (for keyboard and gamepad, and tests).</summary>
    public void Press() => onClick.Invoke(Game);
}
