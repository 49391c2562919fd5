/*
 * Carries one pointer's state to UI elements through a separate interface per event kind, so an
 * element implements just those it reacts to: Selectable takes down, up, enter and exit, and
 * Slider adds drag.
 */
using System.Numerics;

namespace Brickvale.Platform.UI;

/// <summary>One pointer's event: the mouse (id -1) or a finger.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    /// <summary>
    /// In screen pixels, as Slider passes it to ScreenToLocal; the internal setter lets the same
    /// event object be updated as the pointer moves.
    /// </summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and a release on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
