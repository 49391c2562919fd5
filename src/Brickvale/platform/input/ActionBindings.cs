/*
 * Holds the controls bound to each named action together with one deadzone, and converts that set
 * from and to JSON. Parse hands the "actions" object to ReadActions, which passes each list to
 * ReadList, and that turns each string into a control through InputBinding.TryParse. A wrong value
 * or unknown field on the way ends in a BindingsFormatException that names the file and the place,
 * so no half-read set comes out. With and Rebind build a new object and leave the old one as it
 * was. ToJson writes the form that Parse reads.
 */
using System.Text.Json;

namespace Brickvale.Platform.Controls;

/// <summary>The controls of one action: those that push it towards +1 and those that push it towards -1.</summary>
public sealed record ActionBinding(InputBinding[] Positive, InputBinding[] Negative);

/// <summary>
/// Named actions and the keys, buttons and axes bound to them. The defaults come with the game
/// (content/settings/bindings.json); a player's file in their config folder replaces the actions it lists.
/// <code>
/// { "deadzone": 0.2, "actions": { "drive": { "negative": ["key:Left"], "positive": ["key:Right", "axis:RightTrigger+"] },
///                                 "utility": ["key:Space", "pad:FaceDown"] } }
/// </code>
/// </summary>
public sealed class ActionBindings
{
    public const string FileName = "bindings.json";

    readonly Dictionary<string, ActionBinding> actions;

    public ActionBindings(IDictionary<string, ActionBinding> actions, float deadzone = 0.2f)
    {
        // Copies the dictionary, so later changes to the caller's do not show here; the control
        // arrays inside the bindings stay shared. Names are compared by case: "Drive" is not
        // "drive".
        this.actions = new(actions, StringComparer.Ordinal);
        Deadzone = deadzone;
    }

    public float Deadzone { get; }
    public IReadOnlyDictionary<string, ActionBinding> Actions => actions;

    /// <summary>
    /// Null for a name that is not bound. ActionInput relies on this to find actions missing from
    /// the defaults and to report unknown names.
    /// </summary>
    public ActionBinding? this[string action] => actions.GetValueOrDefault(action);

    /// <summary>A copy with the actions of <paramref name="overrides"/> in place of these.</summary>
    public ActionBindings With(ActionBindings overrides)
    {
        // An action is replaced whole: if the override gives "drive" only a positive list, the
        // negative controls from this set are gone too.
        var merged = new Dictionary<string, ActionBinding>(actions);
        foreach (var (k, v) in overrides.actions) merged[k] = v;
        // The deadzone is taken from the overrides as well; for a parsed file that names none, it
        // is 0.2.
        return new ActionBindings(merged, overrides.Deadzone);
    }

    public ActionBindings Rebind(string action, ActionBinding binding)
    {
        // Works on a copy because ActionInput may hold one object as both Defaults and Bindings; a
        // change in place would alter the defaults that it resets to and compares with when
        // saving.
        var copy = new Dictionary<string, ActionBinding>(actions) { [action] = binding };
        return new ActionBindings(copy, Deadzone);
    }

    /// <summary>Reads a bindings file. <paramref name="known"/>, when given, limits the action names it may use.</summary>
    public static ActionBindings Parse(string json, string file, IReadOnlySet<string>? known = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new BindingsFormatException(file, Brickvale.Platform.JsonErrors.Place(ex), $"bad JSON: {Brickvale.Platform.JsonErrors.Problem(ex)}"); }
        // The document can be disposed on return, since the result keeps only strings and parsed
        // controls, no JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BindingsFormatException(file, "top level", "expected an object with \"actions\"");
            float deadzone = 0.2f;
            Dictionary<string, ActionBinding>? result = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "$comment": break;
                    case "deadzone":
                        // The kind is tested first because GetSingle throws on anything but a
                        // number. 0 passes and 1 is refused, as InputBinding divides by 1 -
                        // deadzone.
                        if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetSingle() is < 0 or >= 1)
                            throw new BindingsFormatException(file, "deadzone", "expected a number from 0 up to but not including 1");
                        deadzone = p.Value.GetSingle();
                        break;
                    case "actions":
                        result = ReadActions(p.Value, file, known);
                        break;
                    default:
                        throw new BindingsFormatException(file, p.Name, "unknown field");
                }
            }
            // An empty "actions" object is accepted and gives a set without actions; only leaving
            // the field out is an error.
            return new ActionBindings(result ?? throw new BindingsFormatException(file, "actions", "missing"), deadzone);
        }
    }

    static Dictionary<string, ActionBinding> ReadActions(JsonElement e, string file, IReadOnlySet<string>? known)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BindingsFormatException(file, "actions", "expected an object of actions");
        var result = new Dictionary<string, ActionBinding>();
        foreach (var a in e.EnumerateObject())
        {
            var at = $"actions.{a.Name}";
            // The player's file is checked against the names in the defaults; the defaults
            // themselves are parsed without this list, and ActionInput then looks for missing
            // names.
            if (known is not null && !known.Contains(a.Name))
                throw new BindingsFormatException(file, at, $"unknown action; the actions are {string.Join(", ", known.Order())}");
            // The short form, a bare list, fills the positive side only, so such an action never
            // goes below 0.
            if (a.Value.ValueKind == JsonValueKind.Array) { result[a.Name] = new(ReadList(a.Value, file, at), []); continue; }
            if (a.Value.ValueKind != JsonValueKind.Object) throw new BindingsFormatException(file, at, "expected a list of controls or { \"positive\": [...], \"negative\": [...] }");
            // A side that is left out stays empty. An action written as {} is therefore still
            // known but has no controls: it reads 0 and is not reported as unknown.
            InputBinding[] pos = [], neg = [];
            foreach (var side in a.Value.EnumerateObject())
            {
                if (side.Name == "positive") pos = ReadList(side.Value, file, $"{at}.positive");
                else if (side.Name == "negative") neg = ReadList(side.Value, file, $"{at}.negative");
                else throw new BindingsFormatException(file, $"{at}.{side.Name}", "unknown field; expected \"positive\" or \"negative\"");
            }
            result[a.Name] = new(pos, neg);
        }
        return result;
    }

    /// <summary>
    /// The place passed in gains the index from 0, so a bad second control of "drive" is reported
    /// at actions.drive.positive[1]. An empty list is valid.
    /// </summary>
    static InputBinding[] ReadList(JsonElement e, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new BindingsFormatException(file, at, "expected a list of controls");
        var list = new List<InputBinding>();
        int i = 0;
        foreach (var b in e.EnumerateArray())
        {
            // The kind test must come first: GetString throws on a number or an object, and
            // TryParse needs a string that is not null.
            if (b.ValueKind != JsonValueKind.String || !InputBinding.TryParse(b.GetString()!, out var binding))
                throw new BindingsFormatException(file, $"{at}[{i}]", $"not a control: {b.GetRawText()}; write \"key:Space\", \"pad:FaceDown\" or \"axis:LeftX+\"");
            list.Add(binding);
            i++;
        }
        return list.ToArray();
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // Written for a person to read and edit: "axis:LeftX+" as it is, not with its plus escaped.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("deadzone", Deadzone);
            w.WriteStartObject("actions");
            // Sorted by name, so the same bindings give the same text whatever order the
            // dictionary holds them in.
            foreach (var (name, b) in actions.OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                // Uses the long form with both sides for each action, even where one list is
                // empty.
                w.WriteStartObject(name);
                w.WriteStartArray("positive");
                foreach (var x in b.Positive) w.WriteStringValue(x.ToString());
                w.WriteEndArray();
                w.WriteStartArray("negative");
                foreach (var x in b.Negative) w.WriteStringValue(x.ToString());
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the writer's block has ended, because disposing the writer flushes its
        // buffered text into the stream.
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The player's config folder: XDG_CONFIG_HOME (else ~/.config) on Linux, the application data folder elsewhere.</summary>
    public static string UserConfigFolder()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Brickvale");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative XDG_CONFIG_HOME is ignored like an unset one, so the folder does not depend
        // on the working directory. The path is only built here, not created.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "brickvale");
    }
}
