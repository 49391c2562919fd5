using Brickvale.Platform.Localisation;
using Brickvale.Platform.UI;

namespace Brickvale.Platform.Rendering;

/// <summary>
/// Writes one line made of fixed words and of a term in several languages onto the entity's text (UI or world),
/// each right-to-left piece shaped and ordered on its own so that the line as a whole still reads left to right.
/// </summary>
public sealed class SandboxPhrase : Component
{
    public List<string> parts = new();
    public string term = "";
    /// <summary>Language codes whose translation of <see cref="term"/> follows the fixed parts.</summary>
    public List<string> languages = new();
    public string separator = " · ";

    protected internal override void Start() => Refresh();

    public void Refresh()
    {
        var pieces = new List<string>(parts);
        if (term.Length > 0)
        {
            var table = LocalisationTable.Of(Game);
            foreach (var code in languages)
            {
                var lang = table.Languages.FirstOrDefault(l => l.Code == code);
                if (lang is not null && lang.Terms.TryGetValue(term, out var t)) pieces.Add(t);
                else Log.Warning($"SandboxPhrase on '{Entity.Name}': no term '{term}' in language '{code}'");
            }
        }
        var line = string.Join(separator, pieces.Select(RtlText.Fix));
        if (GetComponent<TextMesh>() is { } mesh) mesh.text = line;
        else if (GetComponent<Text>() is { } text) text.text = line;
    }
}
