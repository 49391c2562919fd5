using System.Text.RegularExpressions;

namespace Brickvale.Props;

/// <summary>
/// Which objects belong to a model: those whose name holds the model's name as a whole word, so "Crate 2" and
/// "Crate(Clone)" are crates and "Crates" is not. The name is taken literally, punctuation and all.
/// </summary>
public static class NameMatch
{
    // Props ask on every contact; a model's pattern is built once. Content runs on the game's thread only.
    static readonly Dictionary<string, Regex> patterns = new(StringComparer.Ordinal);

    public static Regex WholeWord(string model) =>
        new(@"(?<!\w)" + Regex.Escape(model) + @"(?!\w)", RegexOptions.CultureInvariant);

    /// <summary>Whether <paramref name="name"/> holds <paramref name="model"/> as a whole word.</summary>
    public static bool IsOf(string model, string name)
    {
        if (!patterns.TryGetValue(model, out var pattern)) patterns[model] = pattern = WholeWord(model);
        return pattern.IsMatch(name);
    }
}
