/*
 * Keeps one 32-bit mask per layer, where bit b of mask a says whether layers a and b collide. Load
 * reads a file and hands its text to Parse, which starts from a matrix where everything collides
 * and clears the listed pairs through Set. Colliders copy MaskOf into their fixtures and compare
 * Version with the one they last applied to know when to copy it again.
 */
using System.Text.Json;
using Brickvale.Platform.Scenes;

namespace Brickvale.Platform.Physics;

/// <summary>
/// Which layers collide with which. Every pair collides unless the data says otherwise.
/// File format: <c>{ "ignore": [ ["UI", "*"], ["Water", "Water"] ] }</c>, layer names as <see cref="Layers"/> knows them, "*" for every layer.
/// </summary>
public sealed class CollisionMatrix
{
    public const string FileName = "collision-matrix.json";

    readonly int[] masks = new int[32];

    public CollisionMatrix() => Array.Fill(masks, ~0);

    /// <summary>Bumped on every change, so that fixtures can be refiltered.</summary>
    public int Version { get; private set; }

    public bool Collides(int layerA, int layerB) => (masks[layerA] & (1 << layerB)) != 0;

    /// <summary>The layers a collider on <paramref name="layer"/> collides with, as a bit mask.</summary>
    public int MaskOf(int layer) => masks[layer];

    /// <summary>
    /// Writes both directions so that the masks stay symmetric: Set(3, 5, false) clears bit 5 of
    /// masks[3] and bit 3 of masks[5].
    /// </summary>
    public void Set(int layerA, int layerB, bool collide)
    {
        if (collide)
        {
            masks[layerA] |= 1 << layerB;
            masks[layerB] |= 1 << layerA;
        }
        else
        {
            masks[layerA] &= ~(1 << layerB);
            masks[layerB] &= ~(1 << layerA);
        }
        // Rises on every call, even one that leaves the pair as it was; colliders only test it for
        // inequality.
        Version++;
    }

    public static CollisionMatrix Load(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException ex) { throw new SceneFormatException(file, "", $"cannot read: {ex.Message}"); }
        return Parse(text, file);
    }

    public static CollisionMatrix Parse(string json, string file)
    {
        JsonDocument doc;
        // JsonException counts lines from zero, hence the + 1 in the message. Comments and
        // trailing commas are accepted.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new SceneFormatException(file, $"line {(ex.LineNumber ?? 0) + 1}", "bad JSON"); }
        using (doc)
        {
            var m = new CollisionMatrix();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SceneFormatException(file, "top level", "expected an object with \"ignore\"");
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == "$comment") continue;
                if (p.Name != "ignore") throw new SceneFormatException(file, p.Name, "unknown key (the matrix has \"ignore\")");
                if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneFormatException(file, "ignore", "must be an array of [layer, layer] pairs");
                int i = 0;
                foreach (var pair in p.Value.EnumerateArray())
                {
                    // Numbers pairs from zero for error messages: a bad second name in the first
                    // pair is reported at ignore[0][1].
                    var at = $"ignore[{i++}]";
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                        throw new SceneFormatException(file, at, "expected a pair [layer, layer]");
                    var a = LayersOf(pair[0], file, at + "[0]");
                    var b = LayersOf(pair[1], file, at + "[1]");
                    // A star expands to 32 layers, so ["UI", "*"] makes 32 Set calls and cuts UI
                    // off from every layer, itself included.
                    foreach (var la in a) foreach (var lb in b) m.Set(la, lb, false);
                }
            }
            return m;
        }
    }

    static int[] LayersOf(JsonElement v, string file, string at)
    {
        if (v.ValueKind != JsonValueKind.String) throw new SceneFormatException(file, at, "expected a layer name");
        var name = v.GetString()!;
        if (name == "*") return Enumerable.Range(0, 32).ToArray();
        int i = Layers.IndexOf(name);
        if (i < 0) throw new SceneFormatException(file, at, $"unknown layer '{name}'");
        return [i];
    }
}
