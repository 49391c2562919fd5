/*
 * Turns a press into a fade to the scene named by the number on the button's child label, so the
 * label text alone decides which level loads.
 */
using Brickvale.Platform;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>A simple level button: loads the level its label names.</summary>
public sealed class LevelClick : Component
{
    public int LvlNumber;

    public void OnClick()
    {
        // Skips a Text on the button's own entity; an inactive child label still counts.
        var label = Entity.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault(t => t.Entity != Entity);
        if (label is null || !int.TryParse(label.text.Trim(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            Log.Warning($"LevelClick on '{Entity.Name}': the label '{label?.text}' is not a level number");
            return;
        }
        LvlNumber = n;
        // Formatting the parsed number again normalises the name: a label " 07 " fades to scene
        // "7".
        FrontendLinks.FadeTo(Game, LvlNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), FrontendLinks.LevelButtonFadeRate);
    }
}
