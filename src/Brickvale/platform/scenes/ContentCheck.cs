/*
 * Compares written JSON with freshly created objects. DefaultValuesInContent finds the files,
 * DefaultValues parses one, Entity walks the tree of entities, and Component looks up a type for
 * Fields, which creates an instance and hands the written values to Same. The walk through a file
 * shares one result list and passes down a path such as entities[0].components[1].columns, which
 * tells the reader where a value stands. Component types must be registered with ComponentTypes
 * before the check, or their fields are not compared.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Brickvale.Platform.Scenes;

/// <summary>
/// Reads scene and prefab files for what they need not say: a component field, or an entity key, written with the
/// value it has anyway. Files that state only what differs stay short and show their design. It reads the files
/// alone; nothing is built, so it is safe to run over every scene.
/// </summary>
public static class ContentCheck
{
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>One line per field or key equal to its default, as "FILE: path: ... equals its default".</summary>
    public static List<string> DefaultValues(string file)
    {
        var found = new List<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(file), JsonOptions);
        var name = Path.GetFileName(file);
        var root = doc.RootElement;
        // Without an entities array the root object is itself checked as one entity, and its empty
        // path leaves its keys without a prefix.
        if (root.TryGetProperty("entities", out var entities) && entities.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in entities.EnumerateArray()) Entity(e, $"entities[{i++}]", name, found);
        }
        else if (root.ValueKind == JsonValueKind.Object) Entity(root, "", name, found);
        return found;
    }

    /// <summary>Every scene and prefab file under the content folder, checked.</summary>
    public static List<string> DefaultValuesInContent(string contentRoot)
    {
        var found = new List<string>();
        // A missing folder adds nothing, and sorting makes the report independent of the order in
        // which the file system lists files. Each line gains its folder relative to the content
        // root, since DefaultValues gives the bare file name.
        foreach (var dir in new[] { Path.Combine(contentRoot, "scenes"), Path.Combine(contentRoot, "prefabs") })
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                    if (Path.GetFileName(f) != "list.json") found.AddRange(DefaultValues(f).Select(w => Path.GetRelativePath(contentRoot, Path.GetDirectoryName(f)!) + "/" + w));
        return found;
    }

    static void Entity(JsonElement e, string path, string file, List<string> found)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        // On a prefab instance a written value can override the prefab's own, so even one equal to
        // the plain entity default may matter. Its components and children are still walked.
        bool instance = e.TryGetProperty("prefab", out _);
        foreach (var p in e.EnumerateObject())
        {
            var at = Join(path, p.Name);
            switch (p.Name)
            {
                case "active" when !instance && p.Value.ValueKind == JsonValueKind.True:
                case "position" when !instance && IsNumbers(p.Value, 0):
                case "rotation" when !instance && (IsNumber(p.Value, 0) || IsNumbers(p.Value, 0)):
                // One number or a list will do: 1 and [1, 1, 1] are reported, [1, 2] is not.
                case "scale" when !instance && (IsNumber(p.Value, 1) || IsNumbers(p.Value, 1)):
                    found.Add($"{file}: {at}: {Compact(p.Value)} is the default; leave it out");
                    break;
                case "components" when p.Value.ValueKind == JsonValueKind.Array:
                    int ci = 0;
                    foreach (var c in p.Value.EnumerateArray()) Component(c, $"{at}[{ci++}]", file, found);
                    break;
                case "children" when p.Value.ValueKind == JsonValueKind.Array:
                    int chi = 0;
                    foreach (var c in p.Value.EnumerateArray()) Entity(c, $"{at}[{chi++}]", file, found);
                    break;
            }
        }
    }

    static void Component(JsonElement c, string path, string file, List<string> found)
    {
        if (c.ValueKind != JsonValueKind.Object) return;
        // "$type" wins when present, which leaves "type" free to be an ordinary field. Otherwise
        // "type" names the class and is passed on as the key to skip, so that it is not compared
        // as a field.
        var typeKey = c.TryGetProperty("$type", out _) ? "$type" : "type";
        if (!c.TryGetProperty(typeKey, out var t) || t.ValueKind != JsonValueKind.String || ComponentTypes.Find(t.GetString()!) is not { } type) return;
        Fields(type, c, path, file, found, skip: typeKey == "type" ? "type" : null);
    }

    static void Fields(Type type, JsonElement json, string path, string file, List<string> found, string? skip)
    {
        object? fresh;
        // The new instance supplies the defaults, field initialisers included: for SandboxWave,
        // "columns": 40 is reported and 41 is not. A type whose constructor throws or is missing
        // is left unchecked.
        try { fresh = Activator.CreateInstance(type); }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException) { return; }
        if (fresh is null) return;
        var fields = ConfiguredFields.Of(type);
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name == skip || p.Name.StartsWith('$')) continue;
            var at = Join(path, p.Name);
            // Handled before the field lookup, and only for components; in a data class "enabled"
            // is compared like any other field.
            if (p.Name == "enabled" && fresh is Component)
            {
                if (p.Value.ValueKind == JsonValueKind.True) found.Add($"{file}: {at}: true is the default; leave it out");
                continue;
            }
            if (!fields.TryGetValue(p.Name, out var f)) continue;
            var value = f.GetValue(fresh);
            // A list that equals its default is reported whole; only one that differs is searched
            // item by item.
            if (Same(p.Value, f.FieldType, value)) found.Add($"{file}: {at}: {Compact(p.Value)} is the default; leave it out");
            // Configured records inside a list (a level's objectives): each starts from its own defaults.
            else if (p.Value.ValueKind == JsonValueKind.Array && ElementType(f.FieldType) is { } et && ConfiguredFields.IsDataClass(et))
            {
                int i = 0;
                foreach (var item in p.Value.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object) Fields(et, item, $"{at}[{i}]", file, found, null);
                    // Items that are not objects count too, so the index in the path is the item's
                    // true place in the list.
                    i++;
                }
            }
        }
    }

    static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    // Whether the written value is the field's value in a new instance; only plain values are compared.
    static bool Same(JsonElement v, Type t, object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (value)
        {
            case float x: return v.ValueKind == JsonValueKind.Number && v.GetDouble() == x;
            case double x: return v.ValueKind == JsonValueKind.Number && v.GetDouble() == x;
            // A number that does not fit an int, such as 40.5, counts as different instead of
            // throwing.
            case int x: return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i == x;
            case bool x: return v.ValueKind is JsonValueKind.True or JsonValueKind.False && v.GetBoolean() == x;
            case string x: return v.ValueKind == JsonValueKind.String && v.GetString() == x;
            case Enum x:
                return (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var ev) && Equals(ev, x))
                    || (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Convert.ToInt32(x, inv) == n);
            case Vector2 x: return Numbers(v) is { Length: 2 } a2 && a2[0] == x.X && a2[1] == x.Y;
            // Two numbers stand for z = 0, so [1, 2] equals (1, 2, 0) but not (1, 2, 3).
            case Vector3 x: return Numbers(v) is { Length: 2 or 3 } a && a[0] == x.X && a[1] == x.Y && (a.Length == 2 ? x.Z == 0 : a[2] == x.Z);
            case Color x:
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return c.Equals(x);
                // Three numbers mean an alpha of 1, so [0.35, 0.7, 0.95] differs from a default
                // whose alpha is 0.85.
                return Numbers(v) is { Length: 3 or 4 } ca && new Color(ca[0], ca[1], ca[2], ca.Length > 3 ? ca[3] : 1).Equals(x);
            case IList list when list.Count == 0: return v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 0 && t != typeof(string);
            // Null defaults, lists that start out filled and types without a case above count as
            // different, so they are not reported.
            default: return false;
        }
    }

    static float[]? Numbers(JsonElement v) =>
        v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number) ? v.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null;

    static bool IsNumber(JsonElement v, float n) => v.ValueKind == JsonValueKind.Number && v.GetSingle() == n;

    /// <summary>
    /// The length test matters because All is true for an empty array: without it, [] would pass as
    /// a default.
    /// </summary>
    static bool IsNumbers(JsonElement v, float n) => Numbers(v) is { Length: >= 2 } a && a.All(x => x == n);

    static string Compact(JsonElement v) => JsonSerializer.Serialize(v);

    static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";
}
