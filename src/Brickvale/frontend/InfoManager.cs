using Brickvale.Platform;

namespace Brickvale.Frontend;

/// <summary>Marks the information screen's root; it has no behaviour of its own.</summary>
public sealed class InfoManager : Component
{
}
