using System.Text.RegularExpressions;

namespace Brickvale.Props;

/// <summary>
/// Which objects belong to a model: those whose name holds the model's name as a whole word, so "Crate 2" and
/// "Crate(Clone)" are crates and "Crates" is not. The name is taken literally, punctuation and all.
/// </summary>
public static class NameMatch
{
    public static Regex WholeWord(string model) =>
        new(@"(?<!\w)" + Regex.Escape(model) + @"(?!\w)", RegexOptions.CultureInvariant);
}
