/*
 * Runs ContentCheck.DefaultValues, which reports values in a scene file that only restate a
 * default, first on a small file written for the purpose and then on the real content. The first
 * test fixes the wording, paths and order of the findings. The second holds the numbered levels
 * and the level prefabs to having no findings.
 */
using Brickvale.Platform.Scenes;
using Brickvale.Tests.Stores;

namespace Brickvale.Tests.Platform;

public class ContentCheckTests
{
    [Fact]
    public void Fields_and_keys_written_with_their_default_are_named_and_others_are_not()
    {
        using var folder = new ScratchFolder();
        var file = System.IO.Path.Combine(folder.Path, "9.json");
        // Values that must not be reported are mixed in: sortingOrder 4, ETA 60, "MoveTo" and
        // rotation 15 differ from their defaults, and the [0, 0] position on the prefab entry
        // stays unreported although the same value on a plain entity is named.
        File.WriteAllText(file, """
        { "entities": [
          { "name": "A", "position": [0, 0], "active": true,
            "components": [ { "type": "SpriteRenderer", "sortingLayerName": "Default", "sortingOrder": 4, "color": "#ffffff" } ] },
          { "prefab": "Crate", "position": [0, 0] },
          { "name": "B", "components": [ { "type": "MainObserver", "ETA": 60,
              "Objectives": [ { "Objective_Type": "MoveTo", "Quantity": 0 }, { "Objective_Type": "Load" } ] } ],
            "children": [ { "name": "C", "scale": 1, "rotation": 15 } ] }
        ] }
        """);
        var found = ContentCheck.DefaultValues(file);
        Assert.Equal(
        [
            "9.json: entities[0].position: [0,0] is the default; leave it out",
            "9.json: entities[0].active: true is the default; leave it out",
            "9.json: entities[0].components[0].sortingLayerName: \"Default\" is the default; leave it out",
            "9.json: entities[0].components[0].color: \"#ffffff\" is the default; leave it out",
            "9.json: entities[2].components[0].Objectives[0].Quantity: 0 is the default; leave it out",
            "9.json: entities[2].components[0].Objectives[1].Objective_Type: \"Load\" is the default; leave it out",
            "9.json: entities[2].children[0].scale: 1 is the default; leave it out",
        ], found);
    }

    [Fact]
    public void Listed_levels_and_the_level_base_state_only_what_differs_from_defaults()
    {
        // The scene list is cut down to names that parse as whole numbers; scenes with other names
        // are not checked here.
        var files = new ContentSceneSource().ReadSceneList().Where(n => int.TryParse(n, out _)).Select(n => System.IO.Path.Combine(ContentPaths.Scenes, n + ".json"))
            .Concat(Directory.GetFiles(System.IO.Path.Combine(ContentPaths.Prefabs, "levels"), "*.json"));
        Assert.Empty(files.SelectMany(ContentCheck.DefaultValues));
    }
}
