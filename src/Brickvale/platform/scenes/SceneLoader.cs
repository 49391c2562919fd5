/*
 * Builds live entities from scene and prefab JSON in two passes. The first walks the JSON, creates
 * entities and components, and notes ids in a per-file Scope, while SetFields only queues field
 * values in the pending list. The second, ApplyPending, converts each queued value to its field's
 * type, sets it, and then asks the queued ISceneChecked components whether their values agree.
 * Both LoadSceneText and Instantiate run the passes in that order within one game batch. A prefab
 * is built through the same BuildEntity, so its values are queued before those of the object that
 * uses it. Problems found in the data surface as SceneFormatException with a file and a place.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Brickvale.Platform.Scenes;

/// <summary>
/// Builds entities from scene and prefab files. An entity is an object with "name", "id", "tag", "layer",
/// "active", "position", "rotation" (degrees about z, or [x, y, z]), "scale", "components" and "children";
/// or a prefab instance: "prefab" plus any of those and "overrides" ({ "Child/Path:Component": { fields } } for a
/// component, { "Child/Path": { entity keys } } for a child of the prefab).
/// A string "@id" or "@id/Child/Path" refers to an entity of the same file; the field's type decides
/// whether the entity, its transform or one of its components is meant.
/// </summary>
public sealed class SceneLoader
{
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    readonly Game game;
    readonly string prefabDir;
    /// <summary>
    /// Kept in the order the values were met, and that order matters: when a prefab and an override
    /// set the same field, both are here and the later one wins.
    /// </summary>
    readonly List<Pending> pending = new();
    /// <summary>
    /// Names of the prefabs being built right now, outermost at the bottom. BuildPrefab uses it to
    /// stop a prefab that reaches itself.
    /// </summary>
    readonly Stack<string> prefabChain = new();
    /// <summary>
    /// Parsed documents by prefab name. They stay undisposed because later instances read their
    /// elements again, and a name found here is not read from disk a second time. Loaders given the
    /// same dictionary share it.
    /// </summary>
    readonly Dictionary<string, JsonDocument> prefabCache;

    sealed class Scope(string file)
    {
        public readonly string File = file;
        public readonly Dictionary<string, Entity> Ids = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Carries the file and path along because the check runs after the JSON walk, when the place
    /// would otherwise be lost.
    /// </summary>
    readonly record struct Check(ISceneChecked Component, string File, string Path);
    readonly List<Check> checks = new();

    readonly record struct Pending(object Target, FieldInfo Field, JsonElement Value, Scope Scope, string Path);

    public SceneLoader(Game game, string prefabDir, Dictionary<string, JsonDocument>? prefabCache = null)
    {
        this.game = game;
        this.prefabDir = prefabDir;
        this.prefabCache = prefabCache ?? new();
    }

    /// <summary>Builds every entity of a scene file into the active scene.</summary>
    public List<Entity> LoadSceneFile(string file) => LoadSceneText(File.ReadAllText(file), file);

    /// <summary>
    /// Here file only names the source in errors; the text comes from json.
    /// </summary>
    public List<Entity> LoadSceneText(string json, string file)
    {
        using var doc = Parse(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, "top level", "a scene file holds an object with \"entities\"");
        var scope = new Scope(file);
        // Holds the entries of "entities" in file order; their children are reached through the
        // transforms and are not listed.
        var made = new List<Entity>();
        using (game.Batch())
        {
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is "$comment" or "scene") continue;
                if (p.Name != "entities") throw new SceneFormatException(file, p.Name, "unknown key (a scene has \"entities\")");
                if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFormatException(file, "entities", "must be an array");
                int i = 0;
                foreach (var e in p.Value.EnumerateArray()) made.Add(BuildEntity(e, null, scope, $"entities[{i++}]"));
            }
            // Runs after the whole array is built, so an entity can refer to one written further
            // down, and before the batch and the document are closed.
            ApplyPending();
        }
        return made;
    }

    /// <summary>Makes one instance of a prefab as a root entity (or under <paramref name="parent"/>).</summary>
    public Entity Instantiate(string prefabName, Transform? parent = null)
    {
        // Serves only to carry the file name for errors; BuildPrefab opens its own scope for the
        // ids. The name is not validated yet, but nothing reads this path before BuildPrefab has
        // checked it.
        var scope = new Scope(PrefabFile(prefabName));
        using (game.Batch())
        {
            var e = BuildPrefab(prefabName, parent, scope.File, "");
            ApplyPending();
            return e;
        }
    }

    static JsonDocument Parse(string json, string file)
    {
        try { return JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException ex)
        {
            // LineNumber counts from 0, so 1 is added to match an editor. The splits cut off the
            // position text that System.Text.Json appends to its message, since the place is
            // already given.
            throw new SceneFormatException(file, $"line {(ex.LineNumber ?? 0) + 1}", $"bad JSON: {ex.Message.Split(" LineNumber")[0].Split(" Path:")[0]}");
        }
    }

    string PrefabFile(string name) => Path.Combine(prefabDir, name + ".json");

    /// <summary>
    /// The referring file and path are blamed for a bad, missing or circular prefab name; faults
    /// inside the prefab are reported against the prefab's own file.
    /// </summary>
    Entity BuildPrefab(string name, Transform? parent, string referringFile, string path)
    {
        // Prefab names come from data: like scene names they must not walk out of the prefabs folder.
        if (!IsPrefabName(name)) throw new SceneFormatException(referringFile, path, $"'{name}' is not a prefab name (letters, digits, '_', '-', ' ' and '/' between folder names)");
        var file = PrefabFile(name);
        // If A holds B and B holds A, the chain is A, B when A is asked for again, and this stops
        // what would be endless recursion. The same prefab twice side by side is fine, because the
        // first has been popped by then.
        if (prefabChain.Contains(name)) throw new SceneFormatException(referringFile, path, $"prefab '{name}' contains itself");
        if (!prefabCache.TryGetValue(name, out var doc))
        {
            if (!File.Exists(file)) throw new SceneFormatException(referringFile, path, $"no prefab '{name}' (looked for {file})");
            doc = Parse(File.ReadAllText(file), file);
            // Stored only after parsing succeeds, so a file with bad JSON is read afresh next
            // time.
            prefabCache[name] = doc;
        }
        prefabChain.Push(name);
        // The finally keeps the chain right when building throws; a name left behind would make a
        // later use of that prefab look circular.
        try { return BuildEntity(doc.RootElement, parent, new Scope(file), ""); }
        finally { prefabChain.Pop(); }
    }

    /// <summary>
    /// For a prefab instance the prefab is built completely first, then this object's own keys go
    /// onto the same entity. A prefab at [1, 0] used with "position": [5, 0] ends at 5, 0, while
    /// "components" and "children" add to what the prefab made.
    /// </summary>
    Entity BuildEntity(JsonElement json, Transform? parent, Scope scope, string path)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new SceneFormatException(scope.File, path.Length == 0 ? "top level" : path, "an entity must be an object");
        Entity e;
        if (json.TryGetProperty("prefab", out var prefabName))
        {
            if (prefabName.ValueKind != JsonValueKind.String) throw new SceneFormatException(scope.File, path + ".prefab", "must be a prefab name");
            e = BuildPrefab(prefabName.GetString()!, parent, scope.File, path + ".prefab");
        }
        else e = game.CreateEntity("Entity", parent);

        // Held back until the other keys are done, so overrides can name children and components
        // this object adds itself, wherever "overrides" stands in the text.
        JsonElement? overrides = null;
        foreach (var p in json.EnumerateObject())
        {
            var at = Join(path, p.Name);
            switch (p.Name)
            {
                case "prefab" or "$comment": break;
                case "overrides":
                    if (!json.TryGetProperty("prefab", out _)) throw new SceneFormatException(scope.File, at, "only a prefab instance has overrides");
                    overrides = p.Value;
                    break;
                default: SetEntityKey(e, p, scope, at); break;
            }
        }
        if (overrides is { } o) ApplyOverrides(e, o, scope, Join(path, "overrides"));
        return e;
    }

    /// <summary>One key of an entity object, on a new entity or on a prefab's child through an override.</summary>
    void SetEntityKey(Entity e, JsonProperty p, Scope scope, string at)
    {
        switch (p.Name)
        {
            case "$comment": break;
            case "id":
                var id = ReadString(p.Value, scope, at);
                // Through an override this also gives a prefab's child an id in the outer file's
                // scope, which lets that file refer to it directly.
                if (!scope.Ids.TryAdd(id, e)) throw new SceneFormatException(scope.File, at, $"id '{id}' is used twice");
                break;
            case "name": e.Name = ReadString(p.Value, scope, at); break;
            case "tag": e.Tag = ReadString(p.Value, scope, at); break;
            case "layer":
                var layer = ReadString(p.Value, scope, at);
                int li = Layers.IndexOf(layer);
                if (li < 0) throw new SceneFormatException(scope.File, at, $"unknown layer '{layer}'");
                e.Layer = li;
                break;
            case "active":
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SceneFormatException(scope.File, at, "must be true or false");
                e.SetActive(p.Value.GetBoolean());
                break;
            case "position": e.Transform.LocalPosition = ReadVector3(p.Value, scope, at, 0); break;
            case "rotation":
                // A single number turns about z; an array gives degrees per axis, and a missing
                // third item counts as 0.
                e.Transform.LocalRotation = p.Value.ValueKind == JsonValueKind.Number
                    ? Euler.FromZ(ReadFloat(p.Value, scope, at))
                    : Euler.ToQuaternion(ReadVector3(p.Value, scope, at, 0));
                break;
            case "scale":
                // 2 gives (2, 2, 2) and [2, 3] gives (2, 3, 1). The default z is 1 here, not 0 as
                // for a position, so a flat scale does not collapse depth.
                e.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                    ? new Vector3(ReadFloat(p.Value, scope, at))
                    : ReadVector3(p.Value, scope, at, 1);
                break;
            case "components":
                if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFormatException(scope.File, at, "must be an array");
                int ci = 0;
                foreach (var c in p.Value.EnumerateArray()) BuildComponent(e, c, scope, $"{at}[{ci++}]");
                break;
            case "children":
                if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFormatException(scope.File, at, "must be an array");
                int chi = 0;
                // Children share the parent's scope, so ids must be unique across the whole file
                // and not just among siblings.
                foreach (var c in p.Value.EnumerateArray()) BuildEntity(c, e.Transform, scope, $"{at}[{chi++}]");
                break;
            default:
                throw new SceneFormatException(scope.File, at, $"unknown entity key '{p.Name}'");
        }
    }

    /// <summary>
    /// "Child/Path:Component" sets that component's fields; "Child/Path" sets that child's entity keys (active,
    /// position, children ...). A bare component type name ("Dial") means the root's own component.
    /// </summary>
    void ApplyOverrides(Entity e, JsonElement overrides, Scope scope, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Object) throw new SceneFormatException(scope.File, path, "must be an object of \"Child/Path:Component\" or \"Child/Path\" keys");
        foreach (var p in overrides.EnumerateObject())
        {
            var at = Join(path, p.Name);
            // The last colon splits the key: "Arm/Hand:Dial" gives the path "Arm/Hand" and the
            // type "Dial".
            int colon = p.Name.LastIndexOf(':');
            // Without a colon the key is a component only if the type is known and the root has
            // one; otherwise it is a child path. The component wins when a child has the same
            // name.
            if (colon < 0 && !(ComponentTypes.Find(p.Name) is { } rootType && e.GetComponent(rootType) is not null))
            {
                var child = e.Transform.Find(p.Name) ?? throw new SceneFormatException(scope.File, at, $"no child '{p.Name}' in the prefab");
                if (p.Value.ValueKind != JsonValueKind.Object) throw new SceneFormatException(scope.File, at, "must be an object of entity keys");
                foreach (var k in p.Value.EnumerateObject())
                {
                    // These two keys are handled by BuildEntity while an entity is being made, and
                    // this child already exists.
                    if (k.Name is "prefab" or "overrides") throw new SceneFormatException(scope.File, Join(at, k.Name), $"an override cannot set '{k.Name}'");
                    SetEntityKey(child.Entity, k, scope, Join(at, k.Name));
                }
                continue;
            }
            var childPath = colon < 0 ? "" : p.Name[..colon];
            var typeName = colon < 0 ? p.Name : p.Name[(colon + 1)..];
            // An empty path means the instance's root, for both "Dial" and ":Dial".
            var target = childPath.Length == 0 ? e.Transform : e.Transform.Find(childPath);
            if (target is null) throw new SceneFormatException(scope.File, at, $"no child '{childPath}' in the prefab");
            var type = ComponentTypes.Find(typeName) ?? throw new SceneFormatException(scope.File, at, $"unknown component type '{typeName}'");
            var comp = target.Entity.GetComponent(type) ?? throw new SceneFormatException(scope.File, at, $"'{target.Name}' has no {typeName}");
            // Queued behind the prefab's own values for this component, so the override is applied
            // last. Required fields need not be repeated, since SetFields finds the prefab's value
            // still pending.
            SetFields(comp, p.Value, scope, at);
        }
    }

    void BuildComponent(Entity e, JsonElement json, Scope scope, string path)
    {
        // "$type" names the component where the component has a field called "type" of its own (an image's fill type).
        var typeKey = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("$type", out _) ? "$type" : "type";
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty(typeKey, out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new SceneFormatException(scope.File, path, "a component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        var type = ComponentTypes.Find(typeName) ?? throw new SceneFormatException(scope.File, Join(path, typeKey), $"unknown component type '{typeName}'");
        // Needs a public parameterless constructor on the component type.
        var c = (Component)Activator.CreateInstance(type)!;
        // Comes before AddComponent, so a component with an unknown field or a missing required
        // one is refused before it joins the entity, and "enabled" is already set when it does.
        // The other fields still hold their defaults at that moment.
        SetFields(c, json, scope, path);
        e.AddComponent(c);
        if (c is ISceneChecked sc) checks.Add(new Check(sc, scope.File, path));
    }

    /// <summary>
    /// Target is a component or a data class instance. Names are checked here, but values are only
    /// queued; whoever calls this must see that ApplyPending or ApplyPendingFor follows.
    /// </summary>
    void SetFields(object target, JsonElement json, Scope scope, string path)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new SceneFormatException(scope.File, path, "must be an object of fields");
        var fields = ConfiguredFields.Of(target.GetType());
        var seen = new HashSet<string>();
        // Once "$type" is present, a plain "type" key is an ordinary field.
        bool typeIsField = json.TryGetProperty("$type", out _);
        foreach (var p in json.EnumerateObject())
        {
            // On a component without "$type", "type" is the component's name and is skipped; on a
            // data class it is a field like the others.
            if (p.Name is "$type" or "$comment" || (p.Name == "type" && !typeIsField && target is Component)) continue;
            var at = Join(path, p.Name);
            // Set at once rather than queued, as a plain true or false needs no other entity. On a
            // data class "enabled" is looked up as a field.
            if (p.Name == "enabled" && target is Component comp)
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SceneFormatException(scope.File, at, "must be true or false");
                comp.Enabled = p.Value.GetBoolean();
                continue;
            }
            if (!fields.TryGetValue(p.Name, out var f))
                throw new SceneFormatException(scope.File, at, $"{target.GetType().Name} has no field '{p.Name}'");
            seen.Add(p.Name);
            // Clone detaches the element from its JsonDocument, so the queued value does not
            // depend on the document staying open.
            pending.Add(new Pending(target, f, p.Value.Clone(), scope, at));
        }
        // A required field passes if it is written here or already queued for the same object,
        // which is the case for an override on a prefab's component. A key written as null counts
        // as written; whether null is allowed is decided in Convert.
        foreach (var f in fields.Values)
            if (f.IsDefined(typeof(RequiredAttribute)) && !seen.Contains(f.Name) && !pendingHas(target, f))
                throw new SceneFormatException(scope.File, path, $"{target.GetType().Name} needs '{f.Name}'");
    }

    bool pendingHas(object target, FieldInfo f) => pending.Any(p => ReferenceEquals(p.Target, target) && p.Field == f);

    /// <summary>Field values are set once every entity exists, so references can point forward; then components check their values together.</summary>
    void ApplyPending()
    {
        // The copy is needed because converting a data class field calls SetFields, which adds to
        // pending; looping over the list itself would throw.
        var work = pending.ToList();
        pending.Clear();
        // In queue order: with 2 from a prefab and 5 from an override, the field is set to 2 and
        // then to 5.
        foreach (var p in work) p.Field.SetValue(p.Target, ConvertField(p));
        // Checks wait until the loop above is finished, so a component is judged by its final
        // values, overrides included. The first problem ends the load.
        var toCheck = checks.ToList();
        checks.Clear();
        foreach (var c in toCheck)
            if (c.Component.ConfigProblem() is { } problem) throw new SceneFormatException(c.File, c.Path, problem);
    }

    /// <summary>
    /// Limits are tested on the converted value before it is stored, so a refused value never
    /// reaches the field.
    /// </summary>
    object? ConvertField(Pending p)
    {
        var value = Convert(p.Value, p.Field.FieldType, p.Scope, p.Path);
        if (p.Field.GetCustomAttribute<RangeAttribute>() is { } range) range.Check(value, p.Scope.File, p.Path);
        if (p.Field.GetCustomAttribute<CountAttribute>() is { } count) count.Check(value, p.Scope.File, p.Path);
        return value;
    }

    /// <summary>
    /// The field's type picks the branch, and list items and nullable types come back through here.
    /// Order matters: the asset branch comes after the built-in types, so a resolver registered for
    /// one of those would not be asked.
    /// </summary>
    object? Convert(JsonElement v, Type t, Scope scope, string path)
    {
        var inv = CultureInfo.InvariantCulture;
        var nullable = Nullable.GetUnderlyingType(t);
        // An int? takes null as null and 3 as an int would.
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, scope, path);
        // A missing reference or asset is written null; a null list or text would fail every frame instead.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType && t != typeof(string) && !IsList(t)) return null;
        // A FormatException raised during conversion, for example by an asset resolver, is
        // rethrown below with the file and place.
        try
        {
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : Wrong(scope, path, "text", v);
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Wrong(scope, path, "true or false", v);
            // TryGetInt32 fails on 2.5 and on 3000000000, so fractions and overflow are refused
            // rather than rounded or wrapped.
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : Wrong(scope, path, "a whole number", v);
            if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : Wrong(scope, path, "a whole number", v);
            if (t == typeof(float)) return ReadFloat(v, scope, path);
            // Goes through the float reader, so a double field has the same limits and float
            // precision.
            if (t == typeof(double)) return (double)ReadFloat(v, scope, path);
            if (t.IsEnum)
            {
                // Names are case-sensitive. TryParse also accepts digits in text, such as "99", so
                // IsDefined is what rejects values the enum does not name.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var ev) && Enum.IsDefined(t, ev!)) return ev;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Enum.IsDefined(t, Enum.ToObject(t, n))) return Enum.ToObject(t, n);
                return Wrong(scope, path, $"one of {string.Join(", ", Enum.GetNames(t))}", v);
            }
            if (t == typeof(Vector2)) { var a = ReadFloats(v, scope, path, 2, 2); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector3)) return ReadVector3(v, scope, path, 0);
            if (t == typeof(Quaternion)) return v.ValueKind == JsonValueKind.Number ? Euler.FromZ(ReadFloat(v, scope, path)) : Euler.ToQuaternion(ReadVector3(v, scope, path, 0));
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return c;
                // Three numbers give an opaque colour, because alpha defaults to 1.
                if (v.ValueKind == JsonValueKind.Array) { var a = ReadFloats(v, scope, path, 3, 4); return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1); }
                return Wrong(scope, path, "a colour \"#rrggbb\" or [r, g, b, a]", v);
            }
            if (t == typeof(Entity) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return Reference(v, t, scope, path);
            if (t.IsArray)
            {
                var items = ReadList(v, t.GetElementType()!, scope, path);
                var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in ReadList(v, t.GetGenericArguments()[0], scope, path)) list.Add(item);
                return list;
            }
            if (SceneAssets.Handles(t))
            {
                if (v.ValueKind != JsonValueKind.String) return Wrong(scope, path, $"the name of a {t.Name}", v);
                return SceneAssets.Resolve(t, v.GetString()!) ?? throw new SceneFormatException(scope.File, path, $"no {t.Name} named '{v.GetString()}'");
            }
            if (ConfiguredFields.IsDataClass(t))
            {
                var obj = Activator.CreateInstance(t)!;
                SetFields(obj, v, scope, path);
                // The loop in ApplyPending works on a copy and would not see the values SetFields
                // has just queued, so they are applied here. The object is then complete before it
                // is stored in its field or list; nested data classes recurse the same way.
                ApplyPendingFor(obj);
                return obj;
            }
        }
        catch (FormatException ex) { throw new SceneFormatException(scope.File, path, ex.Message); }
        throw new SceneFormatException(scope.File, path, $"a {t.Name} cannot be written in a scene file");
    }

    void ApplyPendingFor(object target)
    {
        var mine = pending.Where(p => ReferenceEquals(p.Target, target)).ToList();
        // Taken out before converting, because a nested data class adds and removes entries of its
        // own. Targets are matched by reference, so two objects that compare equal are not mixed
        // up.
        pending.RemoveAll(p => ReferenceEquals(p.Target, target));
        foreach (var p in mine) p.Field.SetValue(p.Target, ConvertField(p));
    }

    List<object?> ReadList(JsonElement v, Type element, Scope scope, string path)
    {
        // Wrong always throws, so the return after it is never reached.
        if (v.ValueKind != JsonValueKind.Array) { Wrong(scope, path, "an array", v); return new(); }
        var items = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            // Refused here whatever the element type, so a null that a single reference field
            // would accept is an error inside a list.
            if (item.ValueKind == JsonValueKind.Null) throw new SceneFormatException(scope.File, at, "a list item cannot be null");
            items.Add(Convert(item, element, scope, at));
        }
        return items;
    }

    object? Reference(JsonElement v, Type t, Scope scope, string path)
    {
        if (v.ValueKind != JsonValueKind.String || !v.GetString()!.StartsWith('@')) return Wrong(scope, path, "a reference \"@id\"", v);
        var text = v.GetString()![1..];
        int slash = text.IndexOf('/');
        var id = slash < 0 ? text : text[..slash];
        if (!scope.Ids.TryGetValue(id, out var e)) throw new SceneFormatException(scope.File, path, $"no entity with id '{id}' in this file");
        if (slash >= 0)
        {
            var child = e.Transform.Find(text[(slash + 1)..]) ?? throw new SceneFormatException(scope.File, path, $"'{e.Name}' has no child '{text[(slash + 1)..]}'");
            e = child.Entity;
        }
        if (t == typeof(Entity)) return e;
        if (t == typeof(Transform)) return e.Transform;
        return e.GetComponent(t) ?? throw new SceneFormatException(scope.File, path, $"'{e.Name}' has no {t.Name}");
    }

    static Vector3 ReadVector3(JsonElement v, Scope scope, string path, float defaultZ)
    {
        var a = ReadFloats(v, scope, path, 2, 3);
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : defaultZ);
    }

    static float[] ReadFloats(JsonElement v, Scope scope, string path, int min, int max)
    {
        // Both bounds are inclusive: with 2 and 3, arrays of two or three numbers pass.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new SceneFormatException(scope.File, path, $"expected an array of {min}{(max > min ? $" to {max}" : "")} numbers, got {(v.ValueKind == JsonValueKind.Array ? $"{v.GetArrayLength()} items" : Describe(v))}");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray()) { result[i] = ReadFloat(x, scope, $"{path}[{i}]"); i++; }
        return result;
    }

    /// <summary>No number in a scene is meant beyond this: world, UI and motor values all stay far below it.</summary>
    public const float MaxMagnitude = 1e6f;
    /// <summary>Numbers closer to 0 than this (but not 0) are damage, not design: they divide into infinities.</summary>
    public const float MinMagnitude = 1e-30f;

    /// <summary>
    /// 0 and 1000000 pass, 1000001 and 1e39 are too large, and 1e-31 is refused rather than taken
    /// as 0.
    /// </summary>
    static float ReadFloat(JsonElement v, Scope scope, string path)
    {
        // The cast only satisfies the return type, as Wrong throws.
        if (v.ValueKind != JsonValueKind.Number) return (float)Wrong(scope, path, "a number", v);
        // Read as double first: a float read turns 1e39 into Infinity without a word.
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw new SceneFormatException(scope.File, path, $"{v.GetRawText()} is out of range (numbers are from -{MaxMagnitude:0} to {MaxMagnitude:0})");
        if (d != 0 && Math.Abs(d) < MinMagnitude)
            throw new SceneFormatException(scope.File, path, $"{v.GetRawText()} is too close to 0 (write 0, or a number from {MinMagnitude:0e0})");
        return (float)d;
    }

    /// <summary>
    /// Lets Convert keep null away from list fields; ReadList then reports that an array was
    /// expected.
    /// </summary>
    static bool IsList(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>
    /// "ui/Dial" passes; "../Dial", "/Dial" and "ui//Dial" fail on a ".." or empty part, and a
    /// backslash or colon is not an allowed character. A rooted name matters because Path.Combine
    /// would drop prefabDir for it.
    /// </summary>
    static bool IsPrefabName(string name) =>
        name.Length > 0 && name.Split('/').All(part => part.Length > 0 && part != "." && part != ".."
            && part.All(ch => char.IsLetterOrDigit(ch) || ch is '_' or '-' or ' ' or '.'));

    static string ReadString(JsonElement v, Scope scope, string path) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new SceneFormatException(scope.File, path, $"expected text, got {Describe(v)}");

    /// <summary>
    /// Never returns. The object return type lets Convert use it as the other half of a conditional
    /// expression.
    /// </summary>
    static object Wrong(Scope scope, string path, string expected, JsonElement got) =>
        throw new SceneFormatException(scope.File, path, $"expected {expected}, got {Describe(got)}");

    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// "entities[0]" and "position" give "entities[0].position"; a prefab's root has an empty path,
    /// so its keys stand alone.
    /// </summary>
    static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";
}

/// <summary>A component whose fields must agree with each other; the loader asks once every field is set.</summary>
public interface ISceneChecked
{
    /// <summary>What is wrong with the configuration, or null when it can be used.</summary>
    string? ConfigProblem();
}

/// <summary>A configured field that a scene file must set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>The values a configured number may take; the loader refuses others with the file and place.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    /// <summary>
    /// The inner calls pick the double overload below, as float and int convert to double before
    /// object. A Vector2 is tested per axis: with limits 0 to 1, [0.5, 2] fails at "[1]". A null or
    /// a value of another type matches no case and passes.
    /// </summary>
    internal void Check(object? value, string file, string path)
    {
        switch (value)
        {
            case float f: Check(f, file, path); break;
            case double d: Check(d, file, path); break;
            case int n: Check(n, file, path); break;
            case Vector2 v: Check(v.X, file, path + "[0]"); Check(v.Y, file, path + "[1]"); break;
        }
    }

    void Check(double v, string file, string path)
    {
        // Min and Max themselves are allowed. The invariant culture keeps the decimal point the
        // same on every machine, as it is written in JSON.
        if (v < Min || v > Max)
            throw new SceneFormatException(file, path, string.Create(CultureInfo.InvariantCulture, $"{v} is out of range (from {Min} to {Max})"));
    }
}

/// <summary>How many items a configured list may hold; the loader refuses others with the file and place.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CountAttribute(int min, int max) : Attribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;

    internal void Check(object? value, string file, string path)
    {
        // Arrays and List both implement ICollection, so one test covers them; a null or a value
        // that is not a collection passes. The limits are inclusive, so equal ones demand an exact
        // size.
        if (value is ICollection list && (list.Count < Min || list.Count > Max))
            throw new SceneFormatException(file, path, $"holds {list.Count} items; it needs from {Min} to {Max}");
    }
}
