/*
 * Turns the JSON of an art file into sprite definitions whose shapes are already in pixels. Load
 * reads the text and Parse walks it: ReadSprite works out the pixel size and the scale from design
 * units, and ReadShape and ReadPaint apply that scale to geometry and gradients. The small readers
 * at the end check one value each. All of them carry the file and a growing path such as
 * "sprites[0] (wheel).shapes[2].fill", so that a bad value stops the load with an
 * ArtFormatException naming its place. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Brickvale.Platform.Art;

/// <summary>
/// Reads content/art/*.json: a list of sprites, each a stack of vector shapes in design units.
/// <code>
/// { "sprites": [ { "name": "wheel", "size": [1, 1], "ppu": 128, "canvas": [100, 100], "pivot": [0.5, 0.5],
///     "shapes": [ { "circle": [50, 50, 48], "fill": "#333333", "outline": { "color": "#111111", "width": 3 } } ] } ] }
/// </code>
/// Geometry: "polygon" [[x, y], ...], "circle" [cx, cy, r], "ellipse" [cx, cy, rx, ry], "rect" [x, y, w, h] with
/// "corner", "stroke" [[x, y], ...] with "width" and "closed". Paint ("fill"): "#rrggbb(aa)", or
/// { "linear": [x0, y0, x1, y1], "stops": [...] } or { "radial": [cx, cy, r], "stops": [...] }, stops being colours
/// spread evenly or [offset, colour] pairs. Design units run from the canvas's bottom left, y up.
/// </summary>
public static class ArtFile
{
    /// <summary>
    /// A key outside these sets is an error, so a misspelt optional field is reported instead of
    /// silently taking its default. "$comment" is accepted and ignored.
    /// </summary>
    static readonly HashSet<string> SpriteKeys = ["name", "size", "pivot", "ppu", "canvas", "shapes", "$comment"];
    static readonly HashSet<string> ShapeKeys = ["polygon", "circle", "ellipse", "rect", "corner", "stroke", "width", "closed", "fill", "outline", "opacity", "$comment"];
    /// <summary>
    /// A new geometry must be added here, to ShapeKeys and to the switch in ReadShape. Left out of
    /// ShapeKeys it is refused as unknown; left out of the switch it yields a shape without
    /// contours.
    /// </summary>
    static readonly string[] Geometries = ["polygon", "circle", "ellipse", "rect", "stroke"];
    /// <summary>
    /// The limit for each side of a sprite, equal to the default page size of ArtLibrary.Build.
    /// </summary>
    const int MaxPixels = 2048;

    public static List<ArtSpriteDef> Load(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException ex) { throw new ArtFormatException(file, "", $"cannot be read: {ex.Message}"); }
        return Parse(text, file);
    }

    /// <summary>
    /// The file name serves only for error messages and is stored in each definition; nothing is
    /// read from it here. A name used twice passes, since ArtLibrary.Build checks names across all
    /// files.
    /// </summary>
    public static List<ArtSpriteDef> Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new ArtFormatException(file, "", $"bad JSON: {ex.Message}"); }
        // Elements cannot be read once the document is disposed, so everything taken from them is
        // turned into strings, numbers and lists before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ArtFormatException(file, "", "an art file needs an array \"sprites\"");
            var result = new List<ArtSpriteDef>();
            int i = 0;
            foreach (var s in list.EnumerateArray()) result.Add(ReadSprite(s, file, $"sprites[{i++}]"));
            return result;
        }
    }

    static ArtSpriteDef ReadSprite(JsonElement e, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ArtFormatException(file, at, "expected a sprite object");
        foreach (var p in e.EnumerateObject())
            if (!SpriteKeys.Contains(p.Name)) throw new ArtFormatException(file, $"{at}.{p.Name}", "unknown field");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0
            ? n.GetString()! : throw new ArtFormatException(file, $"{at}.name", "a sprite needs a name");
        // From here on errors show the name as well as the index, as in "sprites[2] (wheel)".
        at = $"{at} ({name})";
        var size = Vec2(Required(e, "size", file, at), file, $"{at}.size");
        if (size.X <= 0 || size.Y <= 0) throw new ArtFormatException(file, $"{at}.size", "must be positive");
        var pivot = e.TryGetProperty("pivot", out var pv) ? Vec2(pv, file, $"{at}.pivot") : new Vector2(0.5f);
        float ppu = e.TryGetProperty("ppu", out var pp) ? Number(pp, file, $"{at}.ppu") : 64;
        if (ppu <= 0) throw new ArtFormatException(file, $"{at}.ppu", "must be positive");
        // Without a canvas, shapes are drawn in the same units as the size.
        var canvas = e.TryGetProperty("canvas", out var cv) ? Vec2(cv, file, $"{at}.canvas") : size;
        if (canvas.X <= 0 || canvas.Y <= 0) throw new ArtFormatException(file, $"{at}.canvas", "must be positive");
        // Rounds up to whole pixels: a width of 0.33 at 64 per unit is 21.12, so 22 pixels.
        int pw = (int)MathF.Ceiling(size.X * ppu), ph = (int)MathF.Ceiling(size.Y * ppu);
        if (pw > MaxPixels || ph > MaxPixels) throw new ArtFormatException(file, at, $"{pw}x{ph} pixels is larger than {MaxPixels}; lower its ppu");
        // Divides the rounded pixel count, so the canvas fills the bitmap exactly. A size of 1 at
        // 128 per unit with a canvas of 100 gives 1.28 pixels per design unit, and a radius of 48
        // becomes 61.44.
        var scale = new Vector2(pw / canvas.X, ph / canvas.Y);
        var shapes = new List<ArtShape>();
        // A sprite without shapes is allowed and gets an empty list.
        if (e.TryGetProperty("shapes", out var sh))
        {
            if (sh.ValueKind != JsonValueKind.Array) throw new ArtFormatException(file, $"{at}.shapes", "expected an array");
            int k = 0;
            foreach (var s in sh.EnumerateArray()) shapes.Add(ReadShape(s, scale, file, $"{at}.shapes[{k++}]"));
        }
        return new ArtSpriteDef(name, size, pivot, pw, ph, shapes, file);
    }

    static ArtShape ReadShape(JsonElement e, Vector2 scale, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ArtFormatException(file, at, "expected a shape object");
        foreach (var p in e.EnumerateObject())
            if (!ShapeKeys.Contains(p.Name)) throw new ArtFormatException(file, $"{at}.{p.Name}", "unknown field");
        // Counts which geometry keys are present; none and two are both errors, since only one can
        // decide the contours.
        var kinds = Geometries.Where(g => e.TryGetProperty(g, out _)).ToList();
        if (kinds.Count != 1) throw new ArtFormatException(file, at, $"a shape needs exactly one of {string.Join(", ", Geometries)}");
        var kind = kinds[0];
        var g = e.GetProperty(kind);
        // Lengths without a direction, such as stroke widths and corners, take the mean of both
        // scales: 2 and 4 give 3. Points are scaled on each axis separately by P.
        float s = (scale.X + scale.Y) / 2;
        Vector2 P(Vector2 d) => d * scale;
        var contours = new List<Vector2[]>();
        bool isStroke = false;
        switch (kind)
        {
            case "polygon":
                var poly = Points(g, file, $"{at}.polygon");
                if (poly.Count < 3) throw new ArtFormatException(file, $"{at}.polygon", "a polygon needs three points or more");
                contours.Add(Outlines.CounterClockwise(poly.Select(P).ToArray()));
                break;
            case "circle":
                var c = Floats(g, 3, file, $"{at}.circle", "[cx, cy, r]");
                // The radius is scaled on each axis, so a circle becomes an ellipse when the
                // scales differ: radius 10 at scales 2 and 4 gives 20 by 40.
                contours.Add(Outlines.Ellipse(P(new(c[0], c[1])), new Vector2(c[2]) * scale));
                break;
            case "ellipse":
                var el = Floats(g, 4, file, $"{at}.ellipse", "[cx, cy, rx, ry]");
                contours.Add(Outlines.Ellipse(P(new(el[0], el[1])), new Vector2(el[2], el[3]) * scale));
                break;
            case "rect":
                var r = Floats(g, 4, file, $"{at}.rect", "[x, y, w, h]");
                float corner = e.TryGetProperty("corner", out var co) ? Number(co, file, $"{at}.corner") * s : 0;
                contours.Add(Outlines.RoundedRect(P(new(r[0], r[1])), new Vector2(r[2], r[3]) * scale, corner));
                break;
            case "stroke":
                isStroke = true;
                var line = Points(g, file, $"{at}.stroke");
                if (line.Count < 2) throw new ArtFormatException(file, $"{at}.stroke", "a stroke needs two points or more");
                float width = Number(Required(e, "width", file, at), file, $"{at}.width") * s;
                // Only a literal true closes the line; a missing field or any other value leaves
                // it open.
                bool closed = e.TryGetProperty("closed", out var cl) && cl.ValueKind == JsonValueKind.True;
                contours.AddRange(Outlines.Stroke(line.Select(P).ToList(), width, closed));
                break;
        }
        // A stroke without a fill is black. Any other shape without one stays null for now, so
        // that the check below can tell it from a shape that was given a paint.
        var fill = e.TryGetProperty("fill", out var f) ? ReadPaint(f, scale, file, $"{at}.fill") : isStroke ? Paint.Solid(Color.Black) : null;
        // Out-of-range values are pulled in rather than refused: 1.5 becomes 1.
        float opacity = e.TryGetProperty("opacity", out var op) ? Math.Clamp(Number(op, file, $"{at}.opacity"), 0, 1) : 1;
        Color? outline = null;
        float outlineWidth = 0;
        if (e.TryGetProperty("outline", out var ol))
        {
            if (isStroke) throw new ArtFormatException(file, $"{at}.outline", "a stroke has no outline; draw a wider stroke beneath it");
            if (ol.ValueKind != JsonValueKind.Object) throw new ArtFormatException(file, $"{at}.outline", "expected { \"color\": ..., \"width\": ... }");
            outline = ColorOf(Required(ol, "color", file, $"{at}.outline"), file, $"{at}.outline.color");
            outlineWidth = Number(Required(ol, "width", file, $"{at}.outline"), file, $"{at}.outline.width") * s;
        }
        if (fill is null && outline is null) throw new ArtFormatException(file, at, "a shape needs a fill or an outline");
        // A shape with only an outline gets a fully transparent fill, so the paint is never null.
        return new ArtShape(contours, fill ?? Paint.Solid(Color.Clear), opacity, outline, outlineWidth);
    }

    /// <summary>
    /// A string is a solid colour and an object is a gradient. Gradient geometry is scaled like the
    /// shapes, because ArtCanvas samples paint at pixel positions. The stops are read first, so a
    /// missing list is reported before a missing direction; when both "linear" and "radial" are
    /// present, "linear" is used.
    /// </summary>
    static Paint ReadPaint(JsonElement e, Vector2 scale, string file, string at)
    {
        if (e.ValueKind == JsonValueKind.String) return Paint.Solid(ColorOf(e, file, at));
        if (e.ValueKind != JsonValueKind.Object) throw new ArtFormatException(file, at, "expected a colour or a gradient");
        var stops = ReadStops(Required(e, "stops", file, at), file, $"{at}.stops");
        if (e.TryGetProperty("linear", out var lin))
        {
            var v = Floats(lin, 4, file, $"{at}.linear", "[x0, y0, x1, y1]");
            return new LinearGradient(new Vector2(v[0], v[1]) * scale, new Vector2(v[2], v[3]) * scale, stops);
        }
        if (e.TryGetProperty("radial", out var rad))
        {
            var v = Floats(rad, 3, file, $"{at}.radial", "[cx, cy, r]");
            // A radial gradient has a single radius, so it takes the mean scale and stays round
            // even where a circle shape would stretch.
            return new RadialGradient(new Vector2(v[0], v[1]) * scale, v[2] * (scale.X + scale.Y) / 2, stops);
        }
        throw new ArtFormatException(file, at, "a gradient needs \"linear\" or \"radial\"");
    }

    static List<ColorStop> ReadStops(JsonElement e, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) throw new ArtFormatException(file, at, "expected a list of colour stops");
        var list = new List<ColorStop>();
        int n = e.GetArrayLength(), i = 0;
        foreach (var s in e.EnumerateArray())
        {
            var here = $"{at}[{i}]";
            // A bare colour is placed by its index in the whole list: three colours land at 0, 0.5
            // and 1. A single colour goes to 0, which avoids dividing zero by zero. Pairs mixed in
            // count as places too, so a colour, a pair at 0.7 and a colour give 0, 0.7 and 1.
            if (s.ValueKind == JsonValueKind.String) list.Add(new(n == 1 ? 0 : (float)i / (n - 1), ColorOf(s, file, here)));
            else if (s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == 2)
                list.Add(new(Number(s[0], file, here), ColorOf(s[1], file, here)));
            else throw new ArtFormatException(file, here, "expected a colour or [offset, colour]");
            // Compares with the stop before it, whether its offset was written or derived. Equal
            // offsets pass.
            if (list.Count > 1 && list[^1].Offset < list[^2].Offset) throw new ArtFormatException(file, here, "stop offsets must not decrease");
            i++;
        }
        return list;
    }

    /// <summary>
    /// Tests only for presence: a field set to null gets through and is refused by the reader of
    /// its value. The path given is that of the enclosing object.
    /// </summary>
    static JsonElement Required(JsonElement e, string key, string file, string at) =>
        e.TryGetProperty(key, out var v) ? v : throw new ArtFormatException(file, at, $"missing \"{key}\"");

    /// <summary>
    /// GetSingle returns infinity for a number too large for a float, such as 1e50, so the finite
    /// check turns that into an error too.
    /// </summary>
    static float Number(JsonElement e, string file, string at) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new ArtFormatException(file, at, $"expected a number, got {e.GetRawText()}");

    /// <summary>
    /// The count must match exactly; the form is only the text shown in the error.
    /// </summary>
    static float[] Floats(JsonElement e, int count, string file, string at, string form)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw new ArtFormatException(file, at, $"expected {form}");
        var r = new float[count];
        int i = 0;
        // C# evaluates the index on the left before the call on the right, so the element and the
        // path in its error use the same i, and the increment takes effect for the next one.
        foreach (var v in e.EnumerateArray()) r[i] = Number(v, file, $"{at}[{i++}]");
        return r;
    }

    static Vector2 Vec2(JsonElement e, string file, string at)
    {
        var v = Floats(e, 2, file, at, "[x, y]");
        return new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// An empty list is accepted here; the callers set their own minimum, three points for a
    /// polygon and two for a stroke.
    /// </summary>
    static List<Vector2> Points(JsonElement e, string file, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ArtFormatException(file, at, "expected a list of [x, y] points");
        var list = new List<Vector2>();
        int i = 0;
        foreach (var p in e.EnumerateArray()) list.Add(Vec2(p, file, $"{at}[{i++}]"));
        return list;
    }

    /// <summary>
    /// The kind is tested first because GetString throws its own exception on a number or an
    /// object, which would lose the file and path.
    /// </summary>
    static Color ColorOf(JsonElement e, string file, string at) =>
        e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)
            ? c : throw new ArtFormatException(file, at, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got {e.GetRawText()}");
}
