using System.Globalization;
using System.Text;
using System.Text.Json;
using Brickvale.Platform.Scenes;

namespace Brickvale.Platform.Localisation;

/// <summary>A language's terms, read from one file of <c>content/locales/</c>.</summary>
public sealed class Language
{
    public required string Name { get; init; }
    public required string Code { get; init; }
    public bool RightToLeft { get; init; }
    public required IReadOnlyDictionary<string, string> Terms { get; init; }
    public string File { get; init; } = "";
}

/// <summary>A locale file that cannot be read: the file and the problem.</summary>
public sealed class LocaleFormatException(string message) : Exception(message);

/// <summary>
/// The game's texts by term, in every language the locale files hold, and the language chosen now.
/// A file is <c>{ "language": "English", "code": "en", "rightToLeft": false, "terms": { "crash": "..." } }</c>.
/// Texts may hold parameters written {[NAME]}, filled from <see cref="SetParameter"/> when asked.
/// </summary>
public sealed class LocalisationTable
{
    readonly List<Language> languages = new();
    readonly Dictionary<string, string> parameters = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new();
    Language? current;

    public LocalisationTable(IEnumerable<Language> languages, Log? log = null)
    {
        this.languages.AddRange(languages);
        Log = log;
        current = this.languages.FirstOrDefault(l => l.Code == "en") ?? this.languages.FirstOrDefault();
    }

    public Log? Log { get; set; }

    /// <summary>Problems met while reading the locale folder, one line each (file: problem).</summary>
    public List<string> LoadErrors { get; } = new();

    public IReadOnlyList<Language> Languages => languages;
    public IEnumerable<string> LanguageNames => languages.Select(l => l.Name);

    /// <summary>Raised after the current language changes: every shown text should look itself up again.</summary>
    public event Action? LanguageChanged;

    /// <summary>The current language's name as the table names it ("English", "Español" ...); setting an unknown one is refused with a warning.</summary>
    public string CurrentLanguage
    {
        get => current?.Name ?? "";
        set => SetLanguage(value);
    }

    public string CurrentLanguageCode => current?.Code ?? "";
    public bool IsRightToLeft => current?.RightToLeft ?? false;

    /// <summary>Switches by name or code; false when no table has it.</summary>
    public bool SetLanguage(string nameOrCode)
    {
        var lang = languages.FirstOrDefault(l => l.Name == nameOrCode)
            ?? languages.FirstOrDefault(l => string.Equals(l.Code, nameOrCode, StringComparison.OrdinalIgnoreCase))
            ?? languages.FirstOrDefault(l => DisplayName(l) == nameOrCode);
        if (lang is null)
        {
            Log?.Warning($"No language '{nameOrCode}' in the locale tables");
            return false;
        }
        if (lang == current) return true;
        current = lang;
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>Picks the language of the operating system's culture when a table has it.</summary>
    public void UseSystemLanguage(CultureInfo? culture = null)
    {
        var code = (culture ?? CultureInfo.CurrentUICulture).TwoLetterISOLanguageName;
        if (languages.Any(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase))) SetLanguage(code);
    }

    /// <summary>A language's name as drawn (shaped when it reads right to left): what a language list shows.</summary>
    public static string DisplayName(Language l) => l.RightToLeft ? RtlText.Fix(l.Name) : l.Name;

    public bool HasTerm(string term) => current is not null && current.Terms.ContainsKey(term);

    public void SetParameter(string name, string value) => parameters[name] = value;

    /// <summary>
    /// The term's text in the current language, shaped and ordered for display when the language reads right to
    /// left and <paramref name="fixRightToLeft"/> is on. A missing term shows its key and logs a warning once.
    /// </summary>
    public string GetTranslation(string term, bool fixRightToLeft = true, bool applyParameters = false)
    {
        if (current is null || !current.Terms.TryGetValue(term, out var text))
        {
            if (warned.Add($"{CurrentLanguage}/{term}"))
                Log?.Warning($"Missing translation for term '{term}' in {(current is null ? "any language" : current.Name)}");
            return term;
        }
        if (applyParameters) text = ApplyParameters(text);
        return fixRightToLeft && current.RightToLeft ? RtlText.Fix(text) : text;
    }

    public string ApplyParameters(string text)
    {
        if (!text.Contains("{[")) return text;
        var sb = new StringBuilder(text);
        foreach (var (k, v) in parameters) sb.Replace("{[" + k + "]}", v);
        return sb.ToString();
    }

    /// <summary>Every character any table can show, as drawn (right-to-left texts shaped): what fonts must hold.</summary>
    public SortedSet<int> DisplayCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (var lang in languages)
        {
            AddAll(set, lang.Name);
            foreach (var text in lang.Terms.Values)
            {
                AddAll(set, text);
                if (lang.RightToLeft || RtlText.HasRtl(text)) AddAll(set, RtlText.Fix(text));
            }
        }
        return set;
    }

    static void AddAll(SortedSet<int> set, string s)
    {
        foreach (var r in s.EnumerateRunes()) if (r.Value >= 32) set.Add(r.Value);
    }

    /// <summary>The game's table: every file of the content's locales folder, English first. Made on first use.</summary>
    public static LocalisationTable Of(Game game) => game.Service(g =>
    {
        string dir;
        try { dir = ContentPaths.Locales; }
        catch (DirectoryNotFoundException ex)
        {
            g.Log.Error($"Locale tables not found: {ex.Message}");
            return new LocalisationTable([], g.Log);
        }
        var table = LoadDirectory(dir, g.Log);
        foreach (var e in table.LoadErrors) g.Log.Error($"Locale table skipped: {e}");
        // The player's choice of language is kept with the other preferences and comes back next run.
        var prefs = Stores.Prefs.Of(g);
        var stored = prefs.GetString(LanguageKey, "");
        if (stored.Length > 0 && table.languages.Any(l => l.Name == stored)) table.SetLanguage(stored);
        table.LanguageChanged += () => prefs.SetString(LanguageKey, table.CurrentLanguage);
        return table;
    });

    /// <summary>Preference key of the chosen language's name.</summary>
    public const string LanguageKey = "Language";

    /// <summary>Reads every *.json file of a folder; a file that cannot be read is skipped and reported in <see cref="LoadErrors"/>.</summary>
    public static LocalisationTable LoadDirectory(string dir, Log? log = null)
    {
        var langs = new List<Language>();
        var errors = new List<string>();
        if (!Directory.Exists(dir)) errors.Add($"{dir}: no such folder");
        else
            foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                try
                {
                    var lang = LoadFile(file);
                    if (langs.Any(l => l.Name == lang.Name || l.Code == lang.Code))
                        throw new LocaleFormatException($"{Path.GetFileName(file)}: language '{lang.Name}' ({lang.Code}) is already defined by another file");
                    langs.Add(lang);
                }
                catch (LocaleFormatException ex) { errors.Add(ex.Message); }
            }
        var table = new LocalisationTable(langs, log);
        table.LoadErrors.AddRange(errors);
        return table;
    }

    public static Language LoadFile(string file)
    {
        var name = Path.GetFileName(file);
        string json;
        try { json = System.IO.File.ReadAllText(file); }
        catch (IOException ex) { throw new LocaleFormatException($"{name}: cannot be read: {ex.Message}"); }
        return Parse(json, name);
    }

    public static Language Parse(string json, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new LocaleFormatException($"{fileName}: {JsonErrors.Place(ex)}: not valid JSON: {JsonErrors.Problem(ex)}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LocaleFormatException($"{fileName}: top level: expected an object");
            string Str(string key)
            {
                if (!root.TryGetProperty(key, out var v)) throw new LocaleFormatException($"{fileName}: {key}: missing");
                if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                    throw new LocaleFormatException($"{fileName}: {key}: expected a non-empty text, got {v.ValueKind}");
                return v.GetString()!;
            }
            var language = Str("language");
            var code = Str("code");
            bool rtl = false;
            if (root.TryGetProperty("rightToLeft", out var r))
            {
                if (r.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new LocaleFormatException($"{fileName}: rightToLeft: expected true or false");
                rtl = r.GetBoolean();
            }
            if (!root.TryGetProperty("terms", out var terms) || terms.ValueKind != JsonValueKind.Object)
                throw new LocaleFormatException($"{fileName}: terms: expected an object of texts by term");
            var dict = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in terms.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new LocaleFormatException($"{fileName}: terms.{p.Name}: expected a text, got {p.Value.ValueKind}");
                if (!dict.TryAdd(p.Name, p.Value.GetString()!)) throw new LocaleFormatException($"{fileName}: terms.{p.Name}: defined twice");
            }
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("language" or "code" or "rightToLeft" or "terms" or "$comment"))
                    throw new LocaleFormatException($"{fileName}: {p.Name}: unknown field");
            return new Language { Name = language, Code = code, RightToLeft = rtl, Terms = dict, File = fileName };
        }
    }
}
