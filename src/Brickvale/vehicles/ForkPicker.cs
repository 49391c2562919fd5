using Brickvale.Platform;

namespace Brickvale.Vehicles;

/// <summary>
/// The fork of a forklift. The fork carries its load by contact; this component is enabled while its vehicle
/// is driven. Tracking of the carried load comes with the pickers.
/// </summary>
public class ForkPicker : Component
{
}
