/*
 * Checks the translation tables, the shaping of right-to-left text, and the labels and button rows
 * that follow the current language. Table tests build a LocalisationTable directly from the
 * shipped folder, a temporary folder or an in-memory list. Tests with a game go through
 * LocalisationTable.Of(game), so a language set there reaches that game's components. UseFolder
 * comes before the table is first asked for when the chosen language has to outlast a run. The
 * shaping tests compare RtlText with literal presentation forms, and other tests then use RtlText
 * itself to build their expected Arabic text.
 */
using Brickvale.Platform;
using Brickvale.Platform.Localisation;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.UI;

namespace Brickvale.Tests.Localisation;

public class LocalisationTests
{
    [Fact]
    public void Chosen_language_comes_back_on_the_next_run()
    {
        // Both Game objects are pointed at this folder, which plays the part of the disk that
        // outlives a run.
        using var dir = new Brickvale.Tests.Stores.ScratchFolder();
        var game = new Game();
        Brickvale.Platform.Stores.GameStores.UseFolder(game, dir.Path);
        Assert.True(LocalisationTable.Of(game).SetLanguage("de"));
        // Read back instead of written as a literal: SetLanguage takes the code "de" here, while
        // CurrentLanguage gives a display name.
        var german = LocalisationTable.Of(game).CurrentLanguage;

        var restarted = new Game();
        Brickvale.Platform.Stores.GameStores.UseFolder(restarted, dir.Path);
        Assert.Equal(german, LocalisationTable.Of(restarted).CurrentLanguage);
    }

    /// <summary>
    /// Loads a new table on each call, so a test can change the language without touching the table
    /// of another test.
    /// </summary>
    static LocalisationTable Shipped() => LocalisationTable.LoadDirectory(ContentPaths.Locales);

    [Fact]
    public void Shipped_tables_load_and_every_language_has_every_english_term()
    {
        var table = Shipped();
        Assert.Empty(table.LoadErrors);
        // Superset takes the required set first, so a further shipped language passes while a
        // missing one of these seven fails.
        Assert.Superset(new HashSet<string> { "en", "es", "fr", "de", "pt", "ru", "ar" }, table.Languages.Select(l => l.Code).ToHashSet());
        var english = table.Languages.Single(l => l.Code == "en").Terms.Keys.ToHashSet();
        // The set compares keys by exact case, so "Lost" with its capital is a different term from
        // "lost".
        foreach (var term in new[] { "crash", "drive", "a", "green", "loadto", "with", "highlighted", "fire", "roll", "demolish", "fill",
                     "level", "Lost", "load", "area", "to", "ohno", "forest", "mountains", "share_icon", "share_screen", "notification" })
            Assert.Contains(term, english);
        foreach (var lang in table.Languages)
        {
            // Set equality works both ways: a language fails for a term it lacks and also for one
            // that English does not have.
            Assert.Equal(english, lang.Terms.Keys.ToHashSet());
            Assert.All(lang.Terms, t => Assert.False(string.IsNullOrWhiteSpace(t.Value), $"{lang.File}: {t.Key} is empty"));
        }
    }

    [Fact]
    public void Look_up_follows_the_current_language_and_its_code()
    {
        var table = Shipped();
        // A newly loaded table is in English before any language is set.
        Assert.Equal("English", table.CurrentLanguage);
        Assert.Equal("Level", table.GetTranslation("level"));
        Assert.True(table.SetLanguage("Español"));
        Assert.Equal("es", table.CurrentLanguageCode);
        Assert.Equal("Nivel", table.GetTranslation("level"));
        // The setter takes a code as SetLanguage does, yet the getter answers with the language's
        // own name.
        table.CurrentLanguage = "de";
        Assert.Equal("Deutsch", table.CurrentLanguage);
        // An unknown language is refused with false and the current one stays, so a caller needs
        // no rollback.
        Assert.False(table.SetLanguage("Klingon"));
        Assert.Equal("Deutsch", table.CurrentLanguage);
    }

    [Fact]
    public void Missing_term_shows_its_key_and_warns_once()
    {
        var game = new Game();
        var table = Shipped();
        // The table gets the game's log so that its warning can be read back; with two look-ups of
        // the same term, Single fails if the second warns again.
        table.Log = game.Log;
        Assert.Equal("no_such_term", table.GetTranslation("no_such_term"));
        table.GetTranslation("no_such_term");
        Assert.Single(game.Log.Entries, e => e.ToString()!.Contains("Missing translation for term 'no_such_term' in English"));
    }

    /// <summary>
    /// Expected strings are in left-to-right display order, so the last stored letter comes first.
    /// A line with no right-to-left letters, such as "Level 5", must come back unchanged.
    /// </summary>
    [Theory]
    // beh initial, alef final, beh isolated: "باب" is shaped to FE91 FE8E FE8F and shown reversed.
    [InlineData("باب", "\uFE8F\uFE8E\uFE91")]
    // lam-alef becomes one ligature; "لا" alone is the isolated ligature.
    [InlineData("لا", "\uFEFB")]
    // seen medial between two joiners: "سسس" is initial, medial, final.
    [InlineData("سسس", "\uFEB2\uFEB4\uFEB3")]
    // Digits and Latin keep their own order inside the reversed line.
    [InlineData("باب 12", "12 \uFE8F\uFE8E\uFE91")]
    [InlineData("في Brickvale!", "!Brickvale \uFEF2\uFED3")]
    [InlineData("Level 5", "Level 5")]
    public void Right_to_left_text_is_shaped_and_put_in_display_order(string logical, string display) =>
        Assert.Equal(display, RtlText.Fix(logical));

    [Fact]
    public void Arabic_terms_come_back_fixed_unless_asked_not_to()
    {
        var table = Shipped();
        table.SetLanguage("ar");
        Assert.True(table.IsRightToLeft);
        // The stored letters are needed for comparison, because the default look-up returns them
        // already shaped and reversed.
        var raw = table.GetTranslation("level", fixRightToLeft: false);
        Assert.Equal("المستوى", raw);
        var shown = table.GetTranslation("level");
        Assert.Equal(RtlText.Fix(raw), shown);
        // This range holds the Arabic presentation forms; a stored letter such as U+0627 lies
        // below it, so one unshaped letter fails the check.
        Assert.All(shown, c => Assert.InRange(c, '\uFE70', '\uFEFF'));
        // The table's codepoints hold the drawn forms, not only the stored letters.
        var cps = table.DisplayCodepoints();
        Assert.All(shown, c => Assert.Contains((int)c, cps));
        // A language list shows the shaped name; choosing that text still finds the language.
        table.SetLanguage("en");
        Assert.True(table.SetLanguage(LocalisationTable.DisplayName(table.Languages.Single(l => l.Code == "ar"))));
        Assert.Equal("ar", table.CurrentLanguageCode);
    }

    [Fact]
    public void Parameters_are_filled_only_when_asked()
    {
        // The placeholder syntax is {[name]}. With N set to 7 the plain look-up still returns the
        // braces, and applyParameters turns the text into "Level 7 done".
        var table = new LocalisationTable([new Language { Name = "English", Code = "en", Terms = new Dictionary<string, string> { ["msg"] = "Level {[N]} done" } }]);
        table.SetParameter("N", "7");
        Assert.Equal("Level {[N]} done", table.GetTranslation("msg"));
        Assert.Equal("Level 7 done", table.GetTranslation("msg", applyParameters: true));
    }

    /// <summary>
    /// Each case pairs the content of a bad file with a fragment of the error it must cause; the
    /// fragment names the field, or says that the JSON itself cannot be read.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "code": "xx", "terms": {} }""", "language: missing")]
    [InlineData("""{ "language": "X", "code": "xx", "terms": { "a": 5 } }""", "terms.a: expected a text")]
    [InlineData("""{ "language": "X", "code": "xx", "terms": {}, "extra": 1 }""", "extra: unknown field")]
    public void Broken_file_is_reported_with_its_name_and_the_problem_and_the_rest_still_loads(string json, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("locales").FullName;
        try
        {
            // A good English file sits beside the bad one, so the last check can show that one
            // failure does not stop the load.
            File.WriteAllText(Path.Combine(dir, "en.json"), """{ "language": "English", "code": "en", "terms": { "level": "Level" } }""");
            File.WriteAllText(Path.Combine(dir, "xx.json"), json);
            var table = LocalisationTable.LoadDirectory(dir);
            // Exactly one error is expected, so a file must not be reported twice for the same
            // problem.
            var error = Assert.Single(table.LoadErrors);
            Assert.StartsWith("xx.json: ", error);
            Assert.Contains(problem, error);
            Assert.Equal("Level", table.GetTranslation("level"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Localize_shows_its_term_and_follows_a_language_change()
    {
        var host = new HeadlessHost();
        var game = host.Game;
        var canvas = game.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        var label = game.CreateEntity("label", canvas.Transform);
        var text = label.AddComponent<Text>();
        label.AddComponent(new Localize { term = "mountains" });
        // The label gets its first text within this step. The later language changes are checked
        // with no step between, so SetLanguage must update a visible label before it returns.
        host.Step();
        Assert.Equal("Mountains", text.text);

        LocalisationTable.Of(game).SetLanguage("Français");
        Assert.Equal("Montagnes", text.text);
        LocalisationTable.Of(game).SetLanguage("ar");
        Assert.Equal(RtlText.Fix("الجبال"), text.text);

        // A hidden label stops listening and catches up when shown again.
        label.SetActive(false);
        LocalisationTable.Of(game).SetLanguage("ru");
        label.SetActive(true);
        Assert.Equal("Горы", text.text);
    }
}

/// <summary>
/// Covers what shaping does to later stages: wrapping a string that is already reversed, and marks
/// that sit between joined letters.
/// </summary>
public class RightToLeftTextTests
{
    [Fact]
    public void A_wrapped_right_to_left_label_keeps_its_first_words_on_the_first_line()
    {
        // "skip level": the first word is at the right of the display string.
        string shown = RtlText.Fix("تخطي المستوى");
        var ui = Brickvale.Platform.UI.UiSystem.Of(new Game());
        var text = new Brickvale.Platform.UI.Text { text = shown };
        // The width of seven "x" characters serves as the line limit: room for either word but not
        // for both.
        float oneWord = ui.MeasureText(Brickvale.Platform.Rendering.Font.Default, 40, "xxxxxxx").X;
        var lines = text.Lines(ui, 40, oneWord);
        // Cutting the display string from its left end would put the second word on the first
        // line, so wrapping has to take words from the right.
        Assert.Equal([RtlText.Fix("تخطي"), RtlText.Fix("المستوى")], lines);
    }

    [Fact]
    public void A_letter_with_a_shadda_stays_joined_to_its_neighbours()
    {
        // "load": ha, meem with shadda, lam. The meem stays medial, the mark rides on a joining stroke.
        string shaped = RtlText.Shape("حمّل");
        // Shape keeps the stored order, unlike Fix: FEA3 is the initial hah, FEE4 the medial meem,
        // FE7D the shadda on its stroke and FEDE the final lam.
        Assert.Equal("\uFEA3\uFEE4\uFE7D\uFEDE", shaped);
        // At a word's end there is nothing to join to: the mark stands alone.
        Assert.Equal("\uFEE3\uFEDE\uFE7C", RtlText.Shape("مل" + "\u0651"));
        // Other vowel marks are left out rather than drawn beside the letters: "thanks" with its tanween.
        Assert.Equal(RtlText.Shape("شكرا"), RtlText.Shape("شكرًا"));
    }
}

/// <summary>
/// Checks the mirrored layout on a real window, where the language changes while the row is on
/// screen.
/// </summary>
public class MirroredRowTests
{
    [Fact]
    public void A_window_button_row_reads_from_the_right_in_arabic_and_comes_back_in_english()
    {
        using var f = new Brickvale.Tests.Frontend.FrontFixture();
        f.Load("HudPreviewPause");
        f.Host.RunSeconds(1);
        var table = LocalisationTable.Of(f.Game);
        // Finds the button by name and by its grandparent PauseWindow, so a button of the same
        // name elsewhere is not measured. It looks the entity up again on each call and returns
        // the screen x of its centre.
        float X(string name) => Brickvale.Platform.UI.RectTransform.Of(
            f.Game.Scenes.AllEntities().First(e => e.Name == name && e.Transform.Parent?.Parent?.Entity.Name == "PauseWindow")).ScreenRect.Center.X;
        Assert.True(X("MenuButton") < X("ResumeButton"));

        table.SetLanguage("ar");
        // Positions are read two steps after the change, not straight after SetLanguage.
        f.Host.Step(2);
        // The whole order is reversed: Menu, Restart, Resume from left to right becomes Resume,
        // Restart, Menu.
        Assert.True(X("ResumeButton") < X("RestartButton") && X("RestartButton") < X("MenuButton"));

        table.SetLanguage("en");
        f.Host.Step(2);
        Assert.True(X("MenuButton") < X("RestartButton") && X("RestartButton") < X("ResumeButton"));
    }
}
