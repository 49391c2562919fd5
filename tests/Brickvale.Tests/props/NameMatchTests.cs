/*
 * Pins down NameMatch, which decides whether an object's name contains a model's name as a whole
 * word. The first test checks IsOf against listed answers and against an equivalent regular
 * expression, so a wrong entry in the table fails just as wrong code does. The second compares
 * IsWordChar with \w over the whole char range, the class that the pattern's boundaries are made
 * of.
 */
using System.Text.RegularExpressions;
using Brickvale.Props;

namespace Brickvale.Tests.Props;

public class NameMatchTests
{
    [Theory]
    [InlineData("Crate", "Crate", true)]
    [InlineData("Crate", "Crate 2", true)]
    [InlineData("Crate", "Crate(Clone)", true)]
    [InlineData("Crate", "Big Crate", true)]
    [InlineData("Crate", "Crates", false)]
    [InlineData("Crate", "SmallCrate", false)]
    [InlineData("Crate", "Crate_2", false)]
    [InlineData("Crate", "Crate2", false)]
    [InlineData("Crate", "crate", false)]
    [InlineData("Crate", "Crates Crate", true)] // a later whole-word match after a failed one
    [InlineData("Crate", "CrateCrate", false)]
    [InlineData("Barrel (1)", "Barrel (1)(Clone)", true)]
    [InlineData("Barrel (1)", "Barrel 1", false)]
    [InlineData("a.b", "a.b", true)]
    [InlineData("a.b", "axb", false)] // taken literally, not as a pattern
    [InlineData("Ящик", "Ящик 2", true)]
    [InlineData("Ящик", "Ящики", false)]
    [InlineData("Crate", "Crate\u0301", false)] // a combining accent is part of the word
    [InlineData("Crate", "", false)]
    [InlineData("", "", true)]
    [InlineData("", "Crate", false)]
    [InlineData("Crate", "Cra", false)]
    public void A_model_name_matches_only_as_a_whole_word_as_the_regular_expression_would(string model, string name, bool expected)
    {
        Assert.Equal(expected, NameMatch.IsOf(model, name));
        // Lookarounds instead of \b, because \b needs a word character at the edge: "Barrel (1)"
        // ends in ")", so \b would miss it in "Barrel (1)(Clone)". An empty model matches "" but
        // not "Crate", where every position touches a letter.
        var regex = new Regex(@"(?<!\w)" + Regex.Escape(model) + @"(?!\w)", RegexOptions.CultureInvariant);
        Assert.Equal(regex.IsMatch(name), NameMatch.IsOf(model, name));
    }

    [Fact]
    public void Word_characters_are_the_regular_expression_word_class_for_every_char()
    {
        var word = new Regex(@"^\w$", RegexOptions.CultureInvariant);
        // The counter is an int because a char would wrap from 0xFFFF to 0 and the loop would
        // never end.
        for (int c = 0; c <= char.MaxValue; c++)
            if (word.IsMatch(((char)c).ToString()) != NameMatch.IsWordChar((char)c))
                Assert.Fail($"U+{c:X4} differs");
    }
}
