namespace Brickvale.Platform;

/// <summary>
/// Says when components looked up once and kept between frames must be looked up again: after any change to which
/// entities and components a game has, whether they are active or enabled, or where they hang in the tree, any of
/// which can change what a look-up finds. Such changes are rare next to frames, so a per-frame look-up kept this way
/// is nearly free and always answers as a fresh one would.
/// </summary>
internal struct LookupStamp
{
    int version;
    bool taken;

    /// <summary>True the first time and after every such change; the caller then looks its components up anew.</summary>
    public bool Changed(Game game)
    {
        int now = game.Lifecycle.Version;
        if (taken && now == version) return false;
        version = now;
        taken = true;
        return true;
    }
}
