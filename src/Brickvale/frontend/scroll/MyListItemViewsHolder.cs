/*
 * Looks up a cover row's components once in CollectViews and keeps them, so the list adapter can
 * set a new cover through LevelImage each time the row is reused for another item.
 */
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;
using Brickvale.Platform.UI.Scroll;

namespace Assets.Vardo.ScrollManager;

/// <summary>The views of one world cover; the list fills only the cover image.</summary>
public sealed class MyListItemViewsHolder : ItemViewsHolder
{
    public Image? LevelImage;
    public Sprite? LevelImageSpr;
    public Text? StarsRelease;
    public Image? StarsCountDone;
    public Entity? Locked;
    public Entity? Play;
    public Entity? Passed;
    public Text? Levelnum;
    public Entity? Bottom;

    public override void CollectViews()
    {
        base.CollectViews();
        // Null when the root has no Image; the adapter checks for that before setting a sprite.
        LevelImage = root.GetComponent<Image>();
        root.Game.Log.Info("LevelImage " + root.Name);
        LevelImageSpr = LevelImage?.sprite;
    }
}
