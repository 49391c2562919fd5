using Brickvale.Platform.UI;

namespace Brickvale.Platform.Localisation;

/// <summary>Shows a term's text on the text of its entity, in the current language, and follows language changes.</summary>
public sealed class Localize : Component
{
    public string term = "";
    public bool fixRightToLeft = true;
    public bool applyParameters;

    LocalisationTable? table;

    protected internal override void OnEnable()
    {
        table = LocalisationTable.Of(Game);
        table.LanguageChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (table is not null) table.LanguageChanged -= Refresh;
    }

    /// <summary>Changes the term and shows it at once.</summary>
    public void SetTerm(string newTerm)
    {
        term = newTerm;
        Refresh();
    }

    public void Refresh()
    {
        if (string.IsNullOrEmpty(term) || !IsAlive) return;
        var text = Entity.GetComponent<Text>();
        if (text is null)
        {
            Log.Warning($"Localize on '{Entity.Name}' has no Text to show the term '{term}'");
            return;
        }
        text.text = LocalisationTable.Of(Game).GetTranslation(term, fixRightToLeft, applyParameters);
    }
}
