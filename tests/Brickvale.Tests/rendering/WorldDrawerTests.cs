/*
 * Follows world objects through WorldDrawer to the calls a RecordingRenderer receives. Setup fixes
 * a scale of 100 pixels per unit with y growing upwards, so expected pixels can be worked out by
 * hand as 500 + 100 * units. A test adds its objects, steps the host, which runs the Draw
 * callback, and then reads Calls for the latest frame. The cases cover sprite corners, the camera,
 * draw order, culling, lines, meshes and the water pass.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;

namespace Brickvale.Tests.Rendering;

using Camera = Brickvale.Platform.Rendering.Camera;

public class WorldDrawerTests
{
    // A 1000 x 1000 screen over a camera of orthographic size 5 at the origin: 100 pixels per unit, (0, 0) at (500, 500).
    static (HeadlessHost Host, RecordingRenderer Renderer) Setup()
    {
        var host = new HeadlessHost();
        // The screen and the RecordingRenderer must have the same size, or the pixel figures in
        // the tests would not hold.
        host.Game.Screen.Width = 1000;
        host.Game.Screen.Height = 1000;
        host.Game.CreateEntity("Camera").AddComponent<Brickvale.Platform.Rendering.Camera>().orthographicSize = 5;
        var renderer = new RecordingRenderer(1000, 1000);
        // BeginFrame comes first and starts the recording anew; without it, calls from earlier
        // steps would still be there and the checks for a single call would fail.
        host.Game.Draw = g => { renderer.BeginFrame(Color.Black); WorldDrawer.Draw(g, renderer); };
        return (host, renderer);
    }

    /// <summary>
    /// Adds a sprite 2 units wide and 1 tall whose pivot is at a quarter of its width on the bottom
    /// edge, so it reaches 0.5 units left and 1.5 right of its entity.
    /// </summary>
    static SpriteRenderer AddSprite(Game game, string name, Vector3 position, int order = 0, string layer = "Default", Transform? parent = null)
    {
        var e = game.CreateEntity(name, parent);
        e.Transform.LocalPosition = position;
        var sr = e.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(name, 2, 1) { Pivot = new Vector2(0.25f, 0) };
        sr.sortingOrder = order;
        sr.sortingLayerName = layer;
        return sr;
    }

    [Theory]
    // Picture's bottom-left corner: pivot at a quarter of its 2-unit width, so it sits 0.5 units left of the entity.
    [InlineData(false, false, 550f)]  // plain: x = 1 - 0.5 units -> 550 px
    [InlineData(true, false, 650f)]   // turned about y: the left corner lands 0.5 units right of the entity
    [InlineData(false, true, 650f)]   // flipX mirrors the same way
    [InlineData(true, true, 550f)]    // both cancel out
    public void Sprite_corners_map_to_screen_pixels_and_mirror_about_the_pivot(bool turned, bool flipX, float expectedLeftCornerX)
    {
        var (host, renderer) = Setup();
        var sr = AddSprite(host.Game, "s", new Vector3(1, 2, 0));
        sr.flipX = flipX;
        // Half a turn about y sends x to -x, which mirrors the picture about the pivot just as
        // flipX does.
        if (turned) sr.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.Step();

        var call = Assert.Single(renderer.Calls, c => c.Kind == "sprite");
        // Point 0 stays the picture's own bottom-left corner when mirrored, so it then appears on
        // the right: 1 + 0.5 units gives 650.
        Assert.Equal(expectedLeftCornerX, call.Points[0].X, 2);
        Assert.Equal(700f, call.Points[0].Y, 2);  // y = 2 units up, the pivot at the bottom
        Assert.Equal(800f, call.Points[2].Y, 2);  // one unit tall
        // Mirroring swaps which corner is further right, so the width is taken without its sign: 2
        // units are 200 pixels.
        Assert.Equal(200f, MathF.Abs(call.Points[1].X - call.Points[0].X), 2);
    }

    [Fact]
    public void Camera_position_and_letterbox_shape_the_frame()
    {
        var (host, renderer) = Setup();
        var cam = Brickvale.Platform.Rendering.Camera.Main(host.Game)!;
        cam.Transform.LocalPosition = new Vector3(-1, 0, -10);
        // A tenth of the height for each bar: 100 of the 1000 pixels at the bottom and at the top.
        cam.letterbox = 0.1f;
        AddSprite(host.Game, "s", new Vector3(0, 0, 0));
        host.Step();

        var sprite = Assert.Single(renderer.Calls, c => c.Kind == "sprite");
        Assert.Equal(550f, sprite.Points[0].X, 2); // (0 - 0.5 + 1) units right of centre
        // The bars must be the last call, or the world would be drawn over them.
        var bars = renderer.Calls[^1];
        Assert.Equal("triangles", bars.Kind);
        Assert.Equal(new[] { 0f, 100f, 900f, 1000f }, bars.Points.Select(p => p.Y).Distinct().Order().ToArray());
    }

    [Fact]
    public void Draw_order_is_layer_then_sorting_order_then_hierarchy()
    {
        var (host, _) = Setup();
        var g = host.Game;
        var parent = AddSprite(g, "parent", Vector3.Zero, order: 1);
        AddSprite(g, "child", Vector3.Zero, order: 1, parent: parent.Transform);
        // Order values are set against the layers on purpose: front has a low order and back a
        // high one, so sorting by order alone would give the wrong result.
        AddSprite(g, "front", Vector3.Zero, order: -5, layer: "Foreground");
        AddSprite(g, "back", Vector3.Zero, order: 99, layer: "Background");
        AddSprite(g, "low", Vector3.Zero, order: -1);
        AddSprite(g, "sibling", Vector3.Zero, order: 1);
        var hidden = AddSprite(g, "hidden", Vector3.Zero);
        // An inactive entity and a disabled renderer are two separate ways to be left out, and
        // neither may appear in the list.
        hidden.Entity.SetActive(false);
        var disabled = AddSprite(g, "disabled", Vector3.Zero);
        disabled.Enabled = false;
        host.Step();

        var names = WorldDrawer.DrawOrder(g).Select(r => r.Name).ToArray();
        // The Default layer sits between the other two. Within it low comes first with -1, and the
        // three with order 1 follow the hierarchy, a child directly after its parent and before
        // the next root.
        Assert.Equal(new[] { "back", "low", "parent", "child", "sibling", "front" }, names);
    }

    [Fact]
    public void Off_screen_sprites_are_not_sent_to_the_renderer()
    {
        var (host, renderer) = Setup();
        AddSprite(host.Game, "far", new Vector3(50, 0, 0));
        // The view ends at x = 5 and this sprite spans 3.5 to 5.5, so one that is partly outside
        // must still be drawn.
        AddSprite(host.Game, "near", new Vector3(4, 0, 0));
        host.Step();
        Assert.Equal("near", Assert.Single(renderer.Calls, c => c.Kind == "sprite").Detail);
    }

    [Fact]
    public void Line_in_local_space_follows_its_entity_and_tapers()
    {
        var (host, renderer) = Setup();
        var e = host.Game.CreateEntity("rope");
        e.Transform.LocalPosition = new Vector3(1, 0, 0);
        var line = e.AddComponent<LineRenderer>();
        // The points now count from the entity at x = 1, which puts the line's middle at 600
        // pixels.
        line.useWorldSpace = false;
        line.SetPositions([new(0, 0, 0), new(0, 2, 0)]);
        line.startWidth = 0.2f;
        line.endWidth = 0.1f;
        host.Step();

        var tris = Assert.Single(renderer.Calls, c => c.Kind == "triangles").Points;
        // Two positions make one segment, drawn as two triangles of three points.
        Assert.Equal(6, tris.Length);
        var xs = tris.Select(p => p.X).ToArray();
        Assert.Equal(590f, xs.Min(), 2);     // 1 unit right, 0.1 unit half-width at the start
        Assert.Equal(610f, xs.Max(), 2);
        // At the end the half-width is 0.05 units, so the left edge is at 600 - 5 = 595, two units
        // up at 700.
        Assert.Contains(tris, p => MathF.Abs(p.X - 595f) < 0.01f && MathF.Abs(p.Y - 700f) < 0.01f); // narrower at the end
    }

    [Fact]
    public void Mesh_draws_its_triangles_and_reports_a_bad_index_once()
    {
        var (host, renderer) = Setup();
        var e = host.Game.CreateEntity("water");
        e.Transform.LocalScale = new Vector3(4, 2, 1);
        var filter = e.AddComponent<MeshFilter>();
        filter.mesh = Mesh.Strip(3, Color.Blue, Color.Black);
        e.AddComponent<MeshRenderer>();
        host.Step();
        var tris = Assert.Single(renderer.Calls, c => c.Kind == "triangles").Points;
        Assert.Equal(12, tris.Length);
        // The strip is one unit wide and centred on its entity; scaled by 4 it reaches 2 units to
        // the left, 500 - 200 = 300. Scaled by 2 in height, its top is 1 unit up, at 600.
        Assert.Equal(300f, tris.Min(p => p.X), 2);
        Assert.Equal(600f, tris.Max(p => p.Y), 2);

        // Index 99 lies past the strip's vertices. The mesh is then not drawn at all, and three
        // further frames log a single error between them.
        filter.mesh.triangles[4] = 99;
        host.Step(3);
        Assert.Single(host.Game.Log.Entries, x => x.Level == LogLevel.Error && x.Message.Contains("index 99"));
        Assert.DoesNotContain(renderer.Calls, c => c.Kind == "triangles");
    }

    [Theory]
    [InlineData(true, 0f, "capture,sprite,water,triangles,end water")]   // the effect on, the pool in view
    [InlineData(true, 40f, "sprite,triangles")]                          // on, but the pool is off screen: no pass
    [InlineData(false, 0f, "triangles,sprite")]                          // off: water in its normal place, once
    public void Water_is_drawn_once_after_the_world_through_the_pass_only_while_the_effect_is_on_and_it_shows(bool effect, float poolX, string expected)
    {
        var (host, renderer) = Setup();
        // The effect belongs on the camera's entity, so the camera made by Setup is looked up by
        // name.
        var camera = host.Game.Scenes.AllEntities().First(e => e.Name == "Camera");
        var water = camera.AddComponent<WaterEffect>();
        water.Enabled = effect;
        var pool = host.Game.CreateEntity("Pool");
        // The pool is on the Water layer and the crate is not, so with the effect on it is the
        // pool that moves behind the sprite.
        pool.LayerName = "Water";
        // At x = 0 the pool is in view. At 40 it spans 38 to 42, far beyond the view's edge at 5.
        pool.Transform.LocalPosition = new Vector3(poolX, -2, 0);
        pool.Transform.LocalScale = new Vector3(4, 2, 1);
        pool.AddComponent<MeshFilter>().mesh = Mesh.Strip(3, Color.Blue, Color.Black);
        pool.AddComponent<MeshRenderer>();
        AddSprite(host.Game, "Crate", new Vector3(0, 0, 0), order: 5);
        host.Step();
        // In the first row the capture comes before the world, and the pool's triangles stand
        // between the water calls. In the second the triangles are still sent last, but with no
        // pass around them. In the third the crate's order of 5 puts it after the pool.
        Assert.Equal(expected, string.Join(",", renderer.Calls.Select(c => c.Kind)));
    }
}
