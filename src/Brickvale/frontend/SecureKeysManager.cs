using Brickvale.Platform;
using Brickvale.Platform.Stores;

namespace Brickvale.Frontend;

/// <summary>
/// Hands the secure store its signing keys when the first scene is created, before any first frame reads
/// the level arrays, then removes itself. The keys come from the deployment setting
/// (<see cref="SecureKeySetting"/>), never from the scene: a key shipped in content would be readable by all.
/// </summary>
public sealed class SecureKeysManager : Component
{
    /// <summary>Kept so that older scenes still load; keys written here are ignored with a warning.</summary>
    public List<string> keys = new();

    protected internal override void Awake()
    {
        if (keys.Count > 0)
            Log.Warning($"SecureKeysManager: keys in the scene are ignored; set {SecureKeySetting.EnvironmentVariable} or {SecureKeySetting.FileName} in the data folder.");
        var stores = GameStores.Of(Game);
        stores.Secure.SetKeys(stores.ResolveKeys().Keys);
        Game.Destroy(this);
    }
}
