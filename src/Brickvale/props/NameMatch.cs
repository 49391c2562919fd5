using System.Globalization;

namespace Brickvale.Props;

/// <summary>
/// Which objects belong to a model: those whose name holds the model's name as a whole word, so "Crate 2" and
/// "Crate(Clone)" are crates and "Crates" is not. The name is taken literally, punctuation and all.
/// </summary>
public static class NameMatch
{
    /// <summary>Whether <paramref name="name"/> holds <paramref name="model"/> as a whole word.</summary>
    public static bool IsOf(string model, string name)
    {
        // Props ask on every contact: a plain scan, nothing built or kept.
        var span = name.AsSpan();
        for (int from = 0; from <= span.Length - model.Length;)
        {
            int at = span[from..].IndexOf(model, StringComparison.Ordinal);
            if (at < 0) return false;
            at += from;
            int end = at + model.Length;
            if ((at == 0 || !IsWordChar(span[at - 1])) && (end == span.Length || !IsWordChar(span[end]))) return true;
            from = at + 1;
        }
        return false;
    }

    /// <summary>A letter, a digit, a non-spacing mark or a connector such as '_': what a regular expression calls a word character.</summary>
    public static bool IsWordChar(char c) => char.GetUnicodeCategory(c) is UnicodeCategory.UppercaseLetter
        or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter
        or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark or UnicodeCategory.DecimalDigitNumber
        or UnicodeCategory.ConnectorPunctuation;
}
