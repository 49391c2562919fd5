/*
 * Checks the terrain component and the level prefabs by loading them through SceneLoader on a
 * headless host. The terrain tests put a JSON fragment into a one-entity scene, then inspect the
 * generated edge collider, the world extents, the drawn triangles or the load error. The prefab
 * tests instantiate a level base and look up its children by path. They also have to clear the
 * static observer afterwards, because it outlives the host.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Scenes;

namespace Brickvale.Tests.Level;

public class TerrainTests
{
    /// <summary>
    /// The terrain argument is the inside of the component's JSON object. The extra argument is
    /// appended after the Ground entity, so it must start with a comma when it is not empty. The
    /// ground sits at (10, 1), which separates local from world coordinates in the checks.
    /// </summary>
    static (HeadlessHost host, Entity ground) Load(string terrain, string extra = "")
    {
        var host = new HeadlessHost();
        new SceneLoader(host.Game, ContentPaths.Prefabs).LoadSceneText(
            $$"""{ "entities": [ { "name": "Ground", "position": [10, 1], "components": [ { "type": "Terrain", {{terrain}} } ] } {{extra}} ] }""", "t.json");
        host.Step();
        return (host, host.Game.Scenes.Find("Ground")!);
    }

    [Fact]
    public void One_profile_makes_the_collider_with_cliffs_at_both_ends_and_reports_its_extent()
    {
        var (host, ground) = Load("""
            "points": [[-5, 0], [0, 0], [0, -2], [3, -2], [6, 1]], "styles": ["Grass", "Rock", "Rock", "Ramp"], "depth": 10
            """, """, { "name": "Ball", "position": [11.5, 3], "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "radius": 0.3 } ] }""");
        var terrain = ground.GetComponent<Terrain>()!;
        var edge = ground.GetComponent<EdgeCollider2D>()!;
        // The collider is the profile plus one point below each end. The lowest local point is -2
        // and the depth is 10, so both cliffs go down to -12.
        Assert.Equal(new Vector2(-5, -12), edge.points[0]);
        Assert.Equal(new Vector2(6, -12), edge.points[^1]);
        Assert.Equal(terrain.points, edge.points[1..^1]);
        Assert.Equal(0.9f, edge.friction);
        // These are world values, shifted by the ground's position: -2 + 1 = -1, -5 + 10 = 5, 6 +
        // 10 = 16 and -12 + 1 = -11.
        Assert.Equal((-1f, 5f, 16f, -11f), (terrain.LowestPoint, terrain.XMin, terrain.XMax, terrain.Bottom));
        Assert.Equal(Terrain.Style.Ramp, terrain.StyleOf(3));

        // A ball dropped into the step lands on the step's floor, not through it.
        host.RunSeconds(2);
        var ball = host.Game.Scenes.Find("Ball")!;
        // The step's floor is at world y -1, so a ball of radius 0.3 should rest near -0.7. The
        // range leaves a margin around that.
        Assert.InRange(ball.Transform.Position.Y, -1.05f, -0.6f);
    }

    [Fact]
    public void Terrain_draws_only_counter_clockwise_triangles_over_the_whole_profile()
    {
        var (host, ground) = Load(""" "points": [[-5, 0], [0, 0], [0, -2], [3, -2], [6, 1]], "style": "Road" """);
        var renderer = new RecordingRenderer(200, 100);
        var terrain = ground.GetComponent<Terrain>()!;
        terrain.Draw(new WorldView(new Vector2(10, 0), 20, 200, 100), renderer);
        var tris = renderer.Calls.Single(c => c.Kind == "triangles").Points;
        Assert.True(tris.Length > 100 && tris.Length % 3 == 0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
            // The cross product is twice the signed area, positive for counter-clockwise corners:
            // (0,0), (1,0), (0,1) gives 1. Zero is refused too, which catches triangles with no
            // area.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0, $"triangle {i / 3} is clockwise or empty");
        }
    }

    /// <summary>
    /// Each row breaks one rule: too few points, x running backwards, a vertical step at an end, a
    /// style count that differs from the segment count (points minus one), or a depth of 0.
    /// </summary>
    [Theory]
    [InlineData(""" "points": [[0, 0]] """, "at least 2 points")]
    [InlineData(""" "points": [[0, 0], [4, 0], [3, 1]] """, "points[2] x 3 is left of points[1] x 4")]
    [InlineData(""" "points": [[0, 0], [0, 3], [4, 3]] """, "cannot start or end with a vertical step")]
    [InlineData(""" "points": [[0, 0], [4, 0], [8, 1]], "styles": ["Road"] """, "'styles' has 1 entries for 2 segments")]
    [InlineData(""" "points": [[0, 0], [4, 0]], "depth": 0 """, "'depth' must be above 0")]
    public void Broken_profile_fails_the_load_with_the_file_and_the_place(string terrain, string problem)
    {
        var ex = Assert.Throws<SceneFormatException>(() => Load(terrain));
        Assert.Equal(("t.json", "entities[0].components[0]"), (ex.File, ex.PathInFile));
        Assert.Contains(problem, ex.Problem);
    }
}

public class LevelBaseTests
{
    [Theory]
    [InlineData("levels/Level", "MountainScenery")]
    [InlineData("levels/ForestLevel", "ForestScenery")]
    public void Level_base_brings_the_observer_hud_camera_and_its_worlds_backdrop(string prefab, string backdrop)
    {
        var host = HeadlessHost.WithContent();
        var level = new SceneLoader(host.Game, ContentPaths.Prefabs).Instantiate(prefab);
        try
        {
            var observer = level.Transform.Find("MainObserver")!.Entity.GetComponent<MainObserver>()!;
            Assert.NotNull(observer.inputManagerVardo);
            Assert.Same(level.Transform.Find("MainObserver/Limits")!.Entity, observer.Limits);
            Assert.NotNull(level.Transform.Find("Main Camera")!.Entity.GetComponent<Camera>());
            // The backdrop node holds a child per scenery, and exactly one, matching the prefab's
            // world, may be active.
            var shown = level.Transform.Find("Backdrop")!.Entity.Transform;
            var active = Enumerable.Range(0, shown.ChildCount).Select(shown.GetChild).Where(t => t.Entity.ActiveSelf).Select(t => t.Name).ToList();
            Assert.Equal([backdrop], active);
        }
        finally
        {
            host.Game.Destroy(level);
            host.Step();
            // The field is static, so without this a later test could pick up the observer of a
            // destroyed level. The finally block clears it even when an assertion fails.
            MainObserver.Observer = null;
        }
    }
}
