/*
 * Checks how scene JSON becomes entities and components, and how bad input is reported. Most tests
 * pass inline text to Load, which builds a fresh Game and returns the root entities in file order;
 * Dial and Slot exist only to give the loader fields to fill. Component names resolve through
 * ComponentTypes, so this assembly is registered before any test runs. Prefab tests read the
 * Gadget fixture from disk, and the last two go through the scene list and the content source
 * instead of Load.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;

namespace Brickvale.Tests.Platform;

public enum Mood { Calm, Busy }

/// <summary>
/// Carries fields of many kinds that scene JSON can set: numbers, flag, text, enumeration, vector,
/// colour, references and lists. JSON keys match these names exactly, so renaming a field breaks
/// the inline scenes and the expected error texts.
/// </summary>
public sealed class Dial : Component
{
    public float speed = 1;
    public int count;
    public bool on;
    public string label = "";
    public Mood mood;
    public Vector2 offset;
    public Color tint = Color.White;
    public Entity? target;
    public Transform? pivot;
    public Dial? peer;
    public List<Entity> items = new();
    public List<Slot> slots = new();
    public Mood type;
}

/// <summary>
/// A plain object, not a component, so it shows that list items are filled field by field and that
/// references inside them are resolved too.
/// </summary>
public sealed class Slot
{
    public string name = "";
    public Transform? at;
}

public class SceneLoaderTests
{
    /// <summary>
    /// The static constructor runs before the first test instance is made, so "Dial" is a known
    /// component type by the time any JSON is loaded.
    /// </summary>
    static SceneLoaderTests() => ComponentTypes.Register(typeof(SceneLoaderTests).Assembly);

    static readonly string Prefabs = Path.Combine(AppContext.BaseDirectory, "fixtures", "content", "prefabs");

    /// <summary>
    /// The name "test.json" is only a label for the text, which is never read from disk; the
    /// broken-file tests expect it back in the exception.
    /// </summary>
    static (Game game, List<Entity> roots) Load(string json)
    {
        var game = new Game();
        var roots = new SceneLoader(game, Prefabs).LoadSceneText(json, "test.json");
        return (game, roots);
    }

    [Fact]
    public void Fields_of_every_kind_and_references_by_id_are_set_before_awake()
    {
        var (_, roots) = Load("""
        {
          "entities": [
            { "id": "a", "name": "Alpha", "tag": "Player", "layer": "M_Wheels", "position": [1, 2], "rotation": 90, "scale": 2,
              "components": [ { "type": "Dial", "speed": 2.5, "count": 3, "on": true, "label": "hi", "mood": "Busy",
                                "offset": [1, -1], "tint": "#ff000080", "target": "@b", "pivot": "@b/Arm", "peer": "@b",
                                "items": ["@a", "@b"], "slots": [ { "name": "s", "at": "@b/Arm" } ] } ] },
            { "id": "b", "name": "Beta", "active": false, "components": [ { "type": "Dial", "enabled": false } ],
              "children": [ { "name": "Arm", "position": [0, 1, 0] } ] }
          ]
        }
        """);
        var a = roots[0];
        var b = roots[1];
        var dial = a.GetComponent<Dial>()!;
        Assert.Equal(("Alpha", "Player", "M_Wheels"), (a.Name, a.Tag, a.LayerName));
        // Short forms are widened: two position numbers leave z at 0, a single rotation number is
        // degrees about z, and a single scale number applies to all three axes.
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.Position);
        Assert.Equal(90, a.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2), a.Transform.LocalScale);
        Assert.Equal((2.5f, 3, true, "hi", Mood.Busy), (dial.speed, dial.count, dial.on, dial.label, dial.mood));
        Assert.Equal(new Vector2(1, -1), dial.offset);
        // The last two hex digits are alpha: 80 is 128 of 255, about 0.502.
        Assert.Equal(128 / 255f, dial.tint.a, 3);
        Assert.Same(b, dial.target);
        Assert.Same(b.Transform.GetChild(0), dial.pivot);
        Assert.Same(b.GetComponent<Dial>(), dial.peer);
        Assert.Equal([a, b], dial.items);
        Assert.Same(b.Transform.GetChild(0), dial.slots[0].at);
        Assert.False(b.ActiveSelf);
        Assert.False(b.GetComponent<Dial>()!.Enabled);
    }

    [Fact]
    public void Component_with_a_field_named_type_is_named_by_dollar_type()
    {
        // With "$type" naming the component, the plain "type" key is free to set the field of that
        // name.
        var (_, roots) = Load("""{ "entities": [ { "components": [ { "$type": "Dial", "type": "Busy", "speed": 4 } ] } ] }""");
        var dial = roots[0].GetComponent<Dial>()!;
        Assert.Equal((Mood.Busy, 4f), (dial.type, dial.speed));
    }

    [Fact]
    public void Prefab_instance_takes_overrides_and_keeps_its_own_references()
    {
        var (_, roots) = Load("""
        { "entities": [
          { "id": "t", "prefab": "Gadget", "name": "Gadget 2", "position": [5, 0],
            "overrides": { "Dial": { "speed": 9 }, "Arm:Dial": { "label": "overridden", "target": "@t" } } }
        ] }
        """);
        var g = roots[0];
        Assert.Equal("Gadget 2", g.Name);
        Assert.Equal(5, g.Transform.Position.X);
        Assert.Equal(9, g.GetComponent<Dial>()!.speed);
        var arm = g.Transform.Find("Arm")!.Entity;
        // Not overridden, so it keeps the prefab's own reference, which must land on this
        // instance's Arm.
        Assert.Same(arm, g.GetComponent<Dial>()!.target);
        Assert.Equal("overridden", arm.GetComponent<Dial>()!.label);
        Assert.Same(g, arm.GetComponent<Dial>()!.target);
    }

    [Fact]
    public void Override_reaches_a_childs_entity_keys_and_adds_children_that_refer_to_the_instances_file()
    {
        var (_, roots) = Load("""
        { "entities": [
          { "prefab": "Gadget",
            "overrides": { "Arm": { "active": false, "position": [4, 2], "rotation": 30,
                                    "children": [ { "id": "hand", "name": "Hand", "components": [ { "type": "Dial", "target": "@other" } ] } ] },
                           "Arm:Dial": { "peer": "@hand" } } },
          { "id": "other", "name": "Other" }
        ] }
        """);
        var arm = roots[0].Transform.Find("Arm")!;
        Assert.False(arm.Entity.ActiveSelf);
        Assert.Equal(new Vector3(4, 2, 0), arm.LocalPosition);
        Assert.Equal(30, arm.EulerAngles.Z, 3);
        var hand = arm.Find("Hand")!.Entity;
        Assert.Same(roots[1], hand.GetComponent<Dial>()!.target);
        Assert.Same(hand.GetComponent<Dial>(), arm.Entity.GetComponent<Dial>()!.peer);
        // The prefab's own reference still points inside the instance.
        Assert.Same(arm.Entity, roots[0].GetComponent<Dial>()!.target);
    }

    /// <summary>
    /// Each row holds the JSON, the exact place reported and a piece of the problem text. Text that
    /// cannot be parsed has no element path, so its place is a line number. The number rows probe
    /// the edges of float: 1e39 lies above its maximum of about 3.4e38, while 3.4e38 itself fits
    /// and is still refused as a position, so the accepted range is narrower than the type's. 1e-45
    /// and 1e-40 are below the smallest normal float, about 1.2e-38, and are refused as too close
    /// to 0.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { """{ "entities": [ { "name": "x", } ] ,, }""", "line 1", "bad JSON" },
        { """{ "entities": [ { "components": [ { "type": "Nope" } ] } ] }""", "entities[0].components[0].type", "unknown component type 'Nope'" },
        { """{ "entities": [ { "components": [ { "type": "Dial", "sped": 1 } ] } ] }""", "entities[0].components[0].sped", "Dial has no field 'sped'" },
        { """{ "entities": [ { "components": [ { "type": "Dial", "speed": "fast" } ] } ] }""", "entities[0].components[0].speed", "expected a number, got \"fast\"" },
        { """{ "entities": [ { "components": [ { "type": "Dial", "target": "@ghost" } ] } ] }""", "entities[0].components[0].target", "no entity with id 'ghost'" },
        { """{ "entities": [ { "components": [ { "type": "Dial", "mood": "Sleepy" } ] } ] }""", "entities[0].components[0].mood", "one of Calm, Busy" },
        { """{ "entities": [ { "position": [1] } ] }""", "entities[0].position", "array of 2 to 3 numbers" },
        { """{ "entities": [ { "colour": "red" } ] }""", "entities[0].colour", "unknown entity key" },
        { """{ "entities": [ { "prefab": "Missing" } ] }""", "entities[0].prefab", "no prefab 'Missing'" },
        { """{ "entities": [ { "prefab": "Gadget", "overrides": { "Leg:Dial": {} } } ] }""", "entities[0].overrides.Leg:Dial", "no child 'Leg'" },
        { """{ "entities": [ { "prefab": "Gadget", "overrides": { "Leg": { "active": false } } } ] }""", "entities[0].overrides.Leg", "no child 'Leg'" },
        { """{ "entities": [ { "prefab": "Gadget", "overrides": { "Arm": { "postion": [1, 2] } } } ] }""", "entities[0].overrides.Arm.postion", "unknown entity key 'postion'" },
        { """{ "entities": [ { "prefab": "Gadget", "overrides": { "Arm": { "prefab": "Gadget" } } } ] }""", "entities[0].overrides.Arm.prefab", "an override cannot set 'prefab'" },
        // Numbers a float would read as Infinity, or that no level means, are refused rather than handed to physics.
        { """{ "entities": [ { "components": [ { "type": "Dial", "speed": 1e39 } ] } ] }""", "entities[0].components[0].speed", "1e39 is out of range" },
        { """{ "entities": [ { "position": [3.4e38, 0] } ] }""", "entities[0].position[0]", "out of range" },
        { """{ "entities": [ { "rotation": -1e400 } ] }""", "entities[0].rotation", "out of range" },
        { """{ "entities": [ { "scale": 1e-45 } ] }""", "entities[0].scale", "too close to 0" },
        { """{ "entities": [ { "components": [ { "type": "Dial", "offset": [0, 1e-40] } ] } ] }""", "entities[0].components[0].offset[1]", "too close to 0" },
        { """{ "entities": [ { "components": [ { "type": "WheelJoint2D", "maxMotorTorque": -10000 } ] } ] }""", "entities[0].components[0].maxMotorTorque", "-10000 is out of range (from 0 to 1000000)" },
        { """{ "entities": [ { "components": [ { "type": "BoxCollider2D", "size": [1, -2] } ] } ] }""", "entities[0].components[0].size[1]", "out of range" },
        { """{ "entities": [ { "components": [ { "type": "PolygonCollider2D", "points": [[0, 0], [1, 0]] } ] } ] }""", "entities[0].components[0].points", "holds 2 items; it needs from 3 to 256" },
        // Enumerations, lists and texts take only what they can hold.
        { """{ "entities": [ { "components": [ { "type": "Dial", "mood": 7 } ] } ] }""", "entities[0].components[0].mood", "one of Calm, Busy" },
        { """{ "entities": [ { "components": [ { "type": "Dial", "items": null } ] } ] }""", "entities[0].components[0].items", "expected an array, got null" },
        { """{ "entities": [ { "components": [ { "type": "Dial", "items": [null] } ] } ] }""", "entities[0].components[0].items[0]", "cannot be null" },
        { """{ "entities": [ { "components": [ { "type": "Dial", "label": null } ] } ] }""", "entities[0].components[0].label", "expected text, got null" },
        // Prefab names stay inside the prefabs folder, as scene names stay inside theirs.
        { """{ "entities": [ { "prefab": "../scenes/Sample" } ] }""", "entities[0].prefab", "is not a prefab name" },
        { """{ "entities": [ { "prefab": "/etc/passwd" } ] }""", "entities[0].prefab", "is not a prefab name" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_file_names_the_file_the_place_and_the_problem(string json, string path, string problem)
    {
        var ex = Assert.Throws<SceneFormatException>(() => Load(json));
        Assert.Equal("test.json", ex.File);
        // The place must match in full, whereas the problem is matched by a fragment, so its
        // wording may grow around the expected words without breaking a row.
        Assert.Equal(path, ex.PathInFile);
        Assert.Contains(problem, ex.Problem);
        Assert.StartsWith("test.json: ", ex.Message);
    }

    [Fact]
    public void Scene_outside_the_scene_list_loads_by_name()
    {
        var host = HeadlessHost.WithContent();
        var game = host.Game;
        Assert.Equal("Intro", game.Scenes.NameAt(0));
        Assert.DoesNotContain("Sample", game.Scenes.SceneList);
        game.Scenes.LoadScene("Sample");
        // Checked before any frame is stepped, so LoadScene must have switched the active scene by
        // the time it returns.
        Assert.Equal("Sample", game.Scenes.ActiveScene.Name);
        Assert.NotNull(game.Scenes.ActiveScene.Find("Crate"));
        // Ten frames let the scene's components run, so a warning or error logged while loading or
        // updating fails the test.
        host.Step(10);
        Assert.DoesNotContain(game.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Scene_names_that_leave_the_scenes_folder_do_not_exist()
    {
        var source = new ContentSceneSource();
        Assert.False(source.Exists("../prefabs/Crate"));
        Assert.False(source.Exists("/etc/passwd"));
        // The plain name shows that the two refusals above come from the form of the names and not
        // from a source that finds nothing.
        Assert.True(source.Exists("Sample"));
    }
}
