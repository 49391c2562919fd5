using System.Text.Json;

namespace Brickvale.Platform.Stores;

/// <summary>
/// Integers, floats and strings by key, kept in one JSON file. Every change is written through at once,
/// atomically, so the game never needs to flush and a kill never costs more than the change being made.
/// A key holds one type at a time: writing it as another type replaces it, and reading it as another type
/// gives the default.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The longest text a key may hold. The game's own values are a few hundred characters; one huge value would
    /// make every later write of the whole file fail, so it is refused.
    /// </summary>
    public const int MaxStringLength = 1 << 20;

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    readonly Log? log;
    bool failing;

    /// <param name="durable">False for a scratch store that no later process reads: writes are not forced to disk.</param>
    public PreferenceStore(string filePath, Log? log = null, bool durable = true)
    {
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        Durable = durable;
        Load();
    }

    /// <summary>The store of the folder, in its usual file.</summary>
    public static PreferenceStore InFolder(string folder, Log? log = null, bool durable = true) => new(Path.Combine(folder, FileName), log, durable);

    public string FilePath { get; }

    /// <summary>Whether each write is forced to disk before it replaces the file (a player's store always is).</summary>
    public bool Durable { get; }

    /// <summary>
    /// False when the file existed but could not be read (not corrupt, just unreadable, e.g. no permission):
    /// changes then stay in memory for this run so that the player's file is never overwritten.
    /// </summary>
    public bool SavesToDisk { get; private set; } = true;

    /// <summary>Where a corrupt file was put aside at load, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Where a copy of the file was kept because some of its values had to be left out at load, or null.</summary>
    public string? PartlyReadCopyPath { get; private set; }

    /// <summary>Raised once at the start of each stretch of failing writes.</summary>
    public event Action<string>? SaveFailed;

    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(strings.Keys);

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        floats.Remove(key);
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        ints.Remove(key);
        strings.Remove(key);
        floats[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (TooLong(key, value)) return;
        if (strings.TryGetValue(key, out var old) && old == value) return;
        ints.Remove(key);
        floats.Remove(key);
        strings[key] = value;
        Save();
    }

    /// <summary>Sets several strings in one write: a kill leaves all of them or none.</summary>
    public void SetStrings(params ReadOnlySpan<(string Key, string Value)> entries)
    {
        bool changed = false;
        foreach (var (key, value) in entries)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            if (TooLong(key, value)) return;
            if (strings.TryGetValue(key, out var old) && old == value) continue;
            ints.Remove(key);
            floats.Remove(key);
            strings[key] = value;
            changed = true;
        }
        if (changed) Save();
    }

    bool TooLong(string key, string value)
    {
        if (value.Length <= MaxStringLength && key.Length <= MaxStringLength) return false;
        log?.Error($"{FilePath}: \"{Shorten(key)}\" was not stored: its text is {value.Length} characters long, above the limit of {MaxStringLength}.");
        return true;
    }

    static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "...";

    void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not absent but unreadable (no permission, a folder in its place): the player is not new, and the
            // file must not be written over with an empty store.
            SavesToDisk = false;
            log?.Error($"{FilePath}: the preference store could not be read ({e.Message}); changes made in this run will not be saved, so that the file is kept as it is.");
            return;
        }

        var leftOut = new List<string>();
        string? problem = Parse(bytes, leftOut);
        if (problem is null)
        {
            if (leftOut.Count > 0) KeepPartlyReadCopy(leftOut);
            return;
        }

        ints.Clear();
        floats.Clear();
        strings.Clear();
        try
        {
            SetAsidePath = AtomicFile.SetAside(FilePath, "corrupt");
            log?.Warning($"{FilePath}: the preference store is damaged ({problem}); it was kept as {SetAsidePath} and the game starts with an empty store.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SavesToDisk = false;
            log?.Error($"{FilePath}: the preference store is damaged ({problem}) and could not be set aside ({e.Message}); the game starts with an empty store that is not saved.");
        }
    }

    /// <summary>
    /// Keeps the whole file beside the store before the next write drops the values that were left out, so nothing
    /// the player had is lost; the rest of the store is used as it is.
    /// </summary>
    void KeepPartlyReadCopy(List<string> leftOut)
    {
        string what = string.Join(", ", leftOut.Take(3).Select(k => $"\"{Shorten(k)}\"")) + (leftOut.Count > 3 ? $" and {leftOut.Count - 3} more" : "");
        try
        {
            var copy = AtomicFile.FreeName(FilePath, "partly-read");
            File.Copy(FilePath, copy);
            PartlyReadCopyPath = copy;
            log?.Warning($"{FilePath}: {what} could not be read (a value of the wrong kind, or text longer than {MaxStringLength} characters) and were left out; the rest is used, and the whole file was kept as {copy}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SavesToDisk = false;
            log?.Error($"{FilePath}: {what} could not be read and a copy could not be kept ({e.Message}); changes made in this run will not be saved, so that the file is kept as it is.");
        }
    }

    /// <summary>
    /// Reads the file value by value. Only a file that is not a JSON object at all is damaged as a whole; a value of
    /// the wrong kind (or far too long) is left out on its own, so one bad entry never costs the player the rest.
    /// </summary>
    string? Parse(byte[] bytes, List<string> leftOut)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException e) { return e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"expected an object of \"ints\", \"floats\" and \"strings\", got {root.ValueKind}";
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "strings")) continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    if (section.Value.ValueKind != JsonValueKind.Null) leftOut.Add(section.Name);
                    continue;
                }
                foreach (var p in section.Value.EnumerateObject())
                {
                    var v = p.Value;
                    bool kept = section.Name switch
                    {
                        "ints" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Keep(ints, p.Name, n),
                        "floats" => ReadFloat(v) is { } f && Keep(floats, p.Name, f),
                        _ => v.ValueKind == JsonValueKind.String && v.GetString() is { } t && t.Length <= MaxStringLength && p.Name.Length <= MaxStringLength && Keep(strings, p.Name, t),
                    };
                    if (!kept) leftOut.Add($"{section.Name}.{p.Name}");
                }
            }
            return null;
        }
    }

    // A key holds one type at a time; a file with the same key twice keeps the first.
    bool Keep<T>(Dictionary<string, T> into, string key, T value)
    {
        if (HasKey(key)) return false;
        into[key] = value;
        return true;
    }

    /// <summary>A stored float: a number, or one of the named values the writer uses for non-finite ones.</summary>
    static float? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity")
            return float.Parse(v.GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        return null;
    }

    void Save()
    {
        if (!SavesToDisk) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize(), durable: Durable);
            if (failing) log?.Info($"{FilePath}: preferences are saved again.");
            failing = false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the cause (disk, permissions, a value the writer refuses), the value stays in memory for
            // this run and the game plays on; one line per failing stretch, not one per write.
            if (!failing)
            {
                log?.Error($"{FilePath}: could not save preferences ({e.Message}).");
                failing = true;
                SaveFailed?.Invoke(e.Message);
            }
        }
    }

    /// <summary>True while the latest write did not reach the disk.</summary>
    public bool LastSaveFailed => failing;

    // One buffer and writer for every save: a store written often (zoom, volumes) then allocates nothing for its text.
    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1024);
    Utf8JsonWriter? writer;

    /// <summary>
    /// The whole store as the file holds it, valid until the next save. Written by hand rather than by the reflection
    /// serializer, whose first use costs a short run (a headless solve) tens of milliseconds; non-finite floats are
    /// written as their names.
    /// </summary>
    ReadOnlySpan<byte> Serialize()
    {
        buffer.ResetWrittenCount();
        if (writer is null) writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else writer.Reset(buffer);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var (k, v) in ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, v) in floats)
        {
            if (float.IsFinite(v)) w.WriteNumber(k, v);
            else w.WriteString(k, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in strings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan;
    }
}
