using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.UI;

namespace Brickvale.Frontend;

/// <summary>The language drop-down: its options are language names as the locale tables name them.</summary>
public sealed class DropDownManager : Component
{
    public Dropdown? myDropDown;
    public Text? myDropDownText;
    /// <summary>Kept for the scenes that list them; the options come from the drop-down itself.</summary>
    public List<string> Languages = new();
    [RuntimeOnly] public List<Dropdown.OptionData> list = new();

    protected internal override void Start()
    {
        if (myDropDown is null) return;
        myDropDown.onValueChanged.AddListener(() => DropdownValueChanged(myDropDown));
        list = myDropDown.options;
        initDropDown();
    }

    public void initDropDown()
    {
        if (myDropDown is null) return;
        var current = LocalisationTable.Of(Game).CurrentLanguage;
        int index = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].text == current) index = i;
        if (index >= 0) myDropDown.Value = index;
    }

    public void DropdownValueChanged(Dropdown change)
    {
        FrontendLinks.Click();
        // The option's own text: the caption shows a right-to-left name shaped for drawing.
        var chosen = change.Value >= 0 && change.Value < change.options.Count ? change.options[change.Value].text : myDropDownText?.text ?? "";
        if (!LocalisationTable.Of(Game).SetLanguage(chosen))
            Log.Warning($"DropDownManager: no language named '{chosen}'");
        initDropDown();
    }
}
