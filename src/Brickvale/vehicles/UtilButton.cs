using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Vehicles;

/// <summary>
/// The HUD's utility button: runs the one utility action the driven vehicle's accessory installed (spear, claw,
/// chute, water cannon). A vehicle switch clears the action, so only the current vehicle can set it again.
/// </summary>
public sealed class UtilButton : Component
{
    public delegate void _UtilButton();

    [RuntimeOnly] public Button? Click;

    public static _UtilButton? _Util { get; set; }

    protected internal override void Start()
    {
        Click = GetComponent<Button>();
        Click?.onClick.AddListener(Run);
    }

    public void Run() => _Util?.Invoke();

    // The action belongs to the level's vehicles; a new level starts without one.
    protected internal override void OnDestroy() => _Util = null;
}

/// <summary>The HUD's side-switch button: runs the driven machine's side-switch action, when it has one.</summary>
public sealed class SwtichSides : Component
{
    [RuntimeOnly] public Button? Click;

    protected internal override void Start()
    {
        Click = GetComponent<Button>();
        Click?.onClick.AddListener(Run);
    }

    public void Run() => Controller.SwitchDrivenSides();
}
