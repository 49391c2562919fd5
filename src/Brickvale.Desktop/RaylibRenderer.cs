using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Raylib_cs;
using Color = Brickvale.Platform.Color;
using Font = Brickvale.Platform.Rendering.Font;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Brickvale.Desktop;

/// <summary>
/// Draws the game's primitives into the Raylib window. Atlas pages go to the GPU once (again only when their
/// pixels change); consecutive sprites of one page share a draw call. Text uses one system TTF loaded per
/// pixel size, so it stays crisp at every size, with the chosen language's characters and any other as it is first drawn.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    readonly Dictionary<int, (Texture2D Texture, int Version)> textures = new();
    readonly Dictionary<int, FontEntry> fonts = new();
    readonly Stack<(int X, int Y, int W, int H)> clips = new();
    readonly SortedSet<int> codepoints;
    readonly string? fontFile;
    readonly Log log;
    RlColor clearColor;
    RenderTexture2D capture;
    Shader water;
    int waterTexture = -1, waterSize = -1, waterTime = -1, frame;
    bool waterTried, capturing, inWater;

    public RaylibRenderer(string? fontFile, SortedSet<int> codepoints, Log log)
    {
        this.fontFile = fontFile;
        this.codepoints = codepoints;
        this.log = log;
        if (fontFile is null) log.Warning("No TTF font found on this system (install one, or set BRICKVALE_FONT); using the built-in font, which has ASCII only");
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public int DrawCalls { get; private set; }

    public void BeginFrame(Color clear)
    {
        frame++;
        clearColor = ToRl(clear);
        Raylib.ClearBackground(clearColor);
        // Mirrored sprites and strips of either winding are drawn; the game decides what faces where.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>The water shader, loaded on first use; without it water is drawn plainly and the world straight to the screen.</summary>
    bool WaterReady()
    {
        if (waterTried) return water.Id != 0;
        waterTried = true;
        var file = Path.Combine(Platform.Scenes.ContentPaths.Root, "shaders", "water.fs");
        if (!File.Exists(file))
        {
            log.Warning($"No water shader at {file}; water is drawn without refraction");
            return false;
        }
        var shader = Raylib.LoadShader(null, file);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Warning($"The water shader {file} did not compile; water is drawn without refraction");
            return false;
        }
        water = shader;
        waterTexture = Raylib.GetShaderLocation(water, "mainRender");
        waterSize = Raylib.GetShaderLocation(water, "screenSize");
        waterTime = Raylib.GetShaderLocation(water, "time");
        return true;
    }

    public void BeginWorldCapture()
    {
        if (!WaterReady()) return;
        int w = Width, h = Height;
        if (capture.Id == 0 || capture.Texture.Width != w || capture.Texture.Height != h)
        {
            if (capture.Id != 0) Raylib.UnloadRenderTexture(capture);
            capture = LoadColorTarget(w, h);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(capture);
        Raylib.ClearBackground(clearColor);
        Rlgl.DisableBackfaceCulling();
        capturing = true;
    }

    /// <summary>
    /// A render texture without the depth buffer the library's own would carry: the world is flat and drawn in
    /// order, so a depth buffer would only take 8 MB at 1920x1080 and be cleared every frame.
    /// </summary>
    static RenderTexture2D LoadColorTarget(int w, int h)
    {
        var target = new RenderTexture2D
        {
            Id = Rlgl.LoadFramebuffer(),
            Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            },
        };
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        // A driver that wants more than a colour attachment gets the library's own.
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(w, h);
    }

    public void BeginWater(float seconds)
    {
        if (!capturing) return;
        Raylib.EndTextureMode();
        capturing = false;
        float w = Width, h = Height;
        // Render textures are stored bottom row first: a negative height draws them upright.
        Raylib.DrawTextureRec(capture.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(water);
        Raylib.SetShaderValueTexture(water, waterTexture, capture.Texture);
        Raylib.SetShaderValue(water, waterSize, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(water, waterTime, seconds, ShaderUniformDataType.Float);
        inWater = true;
    }

    public void EndWater()
    {
        if (!inWater) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        inWater = false;
    }

    public void EndFrame()
    {
        if (capturing) { Raylib.EndTextureMode(); capturing = false; }
        EndWater();
        while (clips.Count > 0) PopClip();
        Rlgl.DrawRenderBatchActive();
        DropIdleFonts();
    }

    public void DrawSprite(Sprite sprite, ReadOnlySpan<Vector2> corners, Color tint, RectangleF uv)
    {
        float h = Height;
        uint id;
        RectangleF r;
        if (sprite.Atlas is { } atlas)
        {
            id = TextureOf(atlas).Id;
            r = sprite.Region;
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
            r = RectangleF.Unit;
        }
        // uv is within the sprite, from its bottom left; textures run from their top left.
        float u0 = r.X + uv.X * r.Width, u1 = r.X + uv.XMax * r.Width;
        float vb = 1 - (r.Y + uv.Y * r.Height), vt = 1 - (r.Y + uv.YMax * r.Height);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        var c = ToRl(tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Raylib quads run top left, bottom left, bottom right, top right on screen.
        Rlgl.TexCoord2f(u0, vt); Rlgl.Vertex2f(corners[3].X, h - corners[3].Y);
        Rlgl.TexCoord2f(u0, vb); Rlgl.Vertex2f(corners[0].X, h - corners[0].Y);
        Rlgl.TexCoord2f(u1, vb); Rlgl.Vertex2f(corners[1].X, h - corners[1].Y);
        Rlgl.TexCoord2f(u1, vt); Rlgl.Vertex2f(corners[2].X, h - corners[2].Y);
        Rlgl.End();
    }

    public void DrawTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        if (points.Length < 3 || colors.Length == 0) return;
        float h = Height;
        bool perVertex = colors.Length >= points.Length;
        var one = ToRl(colors[0]);
        int n = points.Length - points.Length % 3;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int start = 0; start < n; start += 3 * 1024)
        {
            int end = Math.Min(n, start + 3 * 1024);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int i = start; i < end; i++)
            {
                var c = perVertex ? ToRl(colors[i]) : one;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex2f(points[i].X, h - points[i].Y);
            }
            Rlgl.End();
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float width, Color color)
    {
        float h = Height;
        Raylib.DrawLineEx(new Vector2(from.X, h - from.Y), new Vector2(to.X, h - to.Y), width, ToRl(color));
    }

    public void DrawText(Font font, float sizePixels, string text, Vector2 position, Color color, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || sizePixels < 1) return;
        var f = FontFor(sizePixels, text, drawing: true);
        var size = Raylib.MeasureTextEx(f, text, sizePixels, Spacing(sizePixels));
        float x = align switch { TextAlign.Center => position.X - size.X / 2, TextAlign.Right => position.X - size.X, _ => position.X };
        float top = Height - position.Y - size.Y;
        Raylib.DrawTextEx(f, text, new Vector2(MathF.Round(x), MathF.Round(top)), sizePixels, Spacing(sizePixels), ToRl(color));
    }

    public Vector2 MeasureText(Font font, float sizePixels, string text)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, sizePixels);
        return Raylib.MeasureTextEx(FontFor(sizePixels, text, drawing: false), text, sizePixels, Spacing(sizePixels));
    }

    public void PushClip(RectangleF screenRect)
    {
        int x = (int)MathF.Floor(screenRect.X), y = (int)MathF.Floor(Height - screenRect.YMax);
        int w = (int)MathF.Ceiling(screenRect.Width), hgt = (int)MathF.Ceiling(screenRect.Height);
        if (clips.TryPeek(out var outer))
        {
            int x0 = Math.Max(x, outer.X), y0 = Math.Max(y, outer.Y);
            int x1 = Math.Min(x + w, outer.X + outer.W), y1 = Math.Min(y + hgt, outer.Y + outer.H);
            (x, y, w, hgt) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        clips.Push((x, y, w, hgt));
        Raylib.BeginScissorMode(x, y, w, hgt);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.TryPeek(out var outer)) Raylib.BeginScissorMode(outer.X, outer.Y, outer.W, outer.H);
        else Raylib.EndScissorMode();
    }

    static float Spacing(float size) => size / 40f;

    Texture2D TextureOf(TextureAtlas atlas)
    {
        if (textures.TryGetValue(atlas.Id, out var t))
        {
            if (t.Version != atlas.Version)
            {
                fixed (byte* p = atlas.Pixels) Raylib.UpdateTexture(t.Texture, p);
                textures[atlas.Id] = (t.Texture, atlas.Version);
            }
            return t.Texture;
        }
        var tex = Upload(atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[atlas.Id] = (tex, atlas.Version);
        // The texture holds the page now; painted art can be read again from the cache if it is ever needed.
        atlas.DropPixels();
        return tex;
    }

    /// <summary>
    /// A page goes up a strip of rows at a time, read from its cache file when it has one, so the process never
    /// holds a whole page beside the driver's own copy of it.
    /// </summary>
    Texture2D Upload(TextureAtlas atlas)
    {
        int w = atlas.Width, h = atlas.Height, stripRows = Math.Max(1, StripBytes / (w * 4));
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        strip ??= new byte[StripBytes];
        using var source = atlas.OpenPixels();
        for (int y = 0; y < h; y += stripRows)
        {
            int rows = Math.Min(stripRows, h - y);
            var bytes = strip.AsSpan(0, rows * w * 4);
            source.ReadExactly(bytes);
            fixed (byte* p = bytes) Raylib.UpdateTextureRec(tex, new Rectangle(0, y, w, rows), p);
        }
        return tex;
    }

    const int StripBytes = 1 << 20;
    byte[]? strip;

    /// <summary>Sizes snap to a few steps so that animated text does not load a font per frame.</summary>
    static int SizeStep(float px)
    {
        int s = (int)MathF.Round(px);
        return s <= 24 ? Math.Max(6, s) : s <= 64 ? (s + 1) / 2 * 2 : Math.Min(256, (s + 3) / 4 * 4);
    }

    /// <summary>
    /// Above this size a font holds only the characters drawn at its size: titles and big numbers use a handful,
    /// and an atlas of every locale's characters at 150 px would take tens of megabytes.
    /// </summary>
    const int FullSetLimit = 40;
    readonly Dictionary<int, SortedSet<int>> largeSets = new();

    /// <summary>The font for a size, holding every character of <paramref name="text"/> (rebuilt at once when it lacks one).</summary>
    RlFont FontFor(float px, string text, bool drawing)
    {
        int size = SizeStep(px);
        if (fontFile is null) return FontOf(size, codepoints, drawing);
        if (size <= FullSetLimit)
        {
            bool added = false;
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 32 && codepoints.Add(r.Value)) added = true;
            // A character the shared set lacked: every font made from it is made again when next asked for.
            if (added) DropFonts(static s => s <= FullSetLimit);
            return FontOf(size, codepoints, drawing);
        }
        // Printable ASCII to start with: fewer rebuilds, and the library sizes its atlas for a handful of glyphs too tightly to fit them.
        if (!largeSets.TryGetValue(size, out var set)) largeSets[size] = set = new SortedSet<int>(Enumerable.Range(32, 127 - 32));
        bool grew = false;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && set.Add(r.Value)) grew = true;
        if (grew) DropFonts(s => s == size);
        return FontOf(size, set, drawing);
    }

    /// <summary>Unloads the fonts of the sizes chosen, at once: text measured or drawn later in this frame needs the new characters.</summary>
    void DropFonts(Func<int, bool> sizes)
    {
        // Quads already queued may sample an old atlas: draw them before it goes.
        Rlgl.DrawRenderBatchActive();
        foreach (var size in fonts.Keys.Where(sizes).ToList())
        {
            Release(fonts[size]);
            fonts.Remove(size);
        }
    }

    /// <summary>
    /// A size not drawn for this many frames gives its atlas back: an animated title passes through a dozen sizes
    /// once, and text that is drawn at all is drawn every frame, so a size that comes back costs one load.
    /// </summary>
    const int IdleFrames = 2;
    readonly List<int> idle = new();

    void DropIdleFonts()
    {
        foreach (var (size, e) in fonts)
            if (e.Drawable && !e.BuiltIn && frame - e.LastDrawn > IdleFrames) idle.Add(size);
        if (idle.Count == 0) return;
        foreach (var size in idle)
        {
            Release(fonts[size]);
            fonts.Remove(size);
        }
        idle.Clear();
        NativeHeap.Trim();
    }

    /// <summary>
    /// A font and whether it has an atlas. Sizes that are only measured (a best-fit title tries every size down to
    /// the one that fits) keep the glyph metrics alone; the atlas is made when the size is first drawn.
    /// </summary>
    sealed class FontEntry(RlFont font, bool drawable, bool builtIn)
    {
        public RlFont Font = font;
        public readonly bool Drawable = drawable, BuiltIn = builtIn;
        public int LastDrawn;
    }

    RlFont FontOf(int size, SortedSet<int> chars, bool drawing)
    {
        if (fonts.TryGetValue(size, out var e))
        {
            if (e.Drawable || !drawing)
            {
                if (drawing) e.LastDrawn = frame;
                return e.Font;
            }
            Release(e);
            fonts.Remove(size);
        }
        e = Load(size, chars, drawing);
        e.LastDrawn = frame;
        fonts[size] = e;
        return e.Font;
    }

    FontEntry Load(int size, SortedSet<int> chars, bool drawing)
    {
        if (fontFile is not null)
        {
            var cps = chars.ToArray();
            var f = Raylib.LoadFontEx(fontFile, size, cps, cps.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                // Drawing and measuring read the atlas, the rectangles and the advances; the glyph bitmaps the
                // atlas was made from are not read again.
                for (int i = 0; i < f.GlyphCount; i++)
                {
                    Raylib.UnloadImage(f.Glyphs[i].Image);
                    f.Glyphs[i].Image = default;
                }
                if (!drawing)
                {
                    // Measuring only asks that the texture exists, so the built-in font's stands in for the atlas.
                    Rlgl.UnloadTexture(f.Texture.Id);
                    f.Texture = Raylib.GetFontDefault().Texture;
                }
                else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return new FontEntry(f, drawing, builtIn: false);
            }
            log.Warning($"Font '{fontFile}' could not be loaded at {size} px; using the built-in font");
        }
        return new FontEntry(Raylib.GetFontDefault(), drawable: true, builtIn: true);
    }

    static void Release(FontEntry e)
    {
        if (e.BuiltIn) return;
        if (e.Drawable)
        {
            Raylib.UnloadFont(e.Font);
            return;
        }
        // The stand-in texture is the built-in font's, which the library's own unloading would skip the whole font for.
        Raylib.UnloadFontData(e.Font.Glyphs, e.Font.GlyphCount);
        Raylib.MemFree(e.Font.Recs);
    }

    void UnloadFonts()
    {
        foreach (var e in fonts.Values) Release(e);
        fonts.Clear();
    }

    public void Dispose()
    {
        if (capture.Id != 0) Raylib.UnloadRenderTexture(capture);
        if (water.Id != 0) Raylib.UnloadShader(water);
        UnloadFonts();
        foreach (var (t, _) in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }

    static RlColor ToRl(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
