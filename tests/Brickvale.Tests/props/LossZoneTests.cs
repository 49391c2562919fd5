/*
 * Checks that LossZone finishes the level when a collider enters whose own name, or its parent's
 * name, contains the zone object's name as a whole word.
 */
using Brickvale.Platform.Physics;
using Brickvale.Props;
using Brickvale.Tests.Level;

namespace Brickvale.Tests.Props;

public class LossZoneTests
{
    [Theory]
    [InlineData("Crate 2", "Body", true)]
    [InlineData("Pallet", "Crate(Clone)", true)]
    [InlineData("Forklift", "Tine", false)]
    [InlineData("Crates", "Body", false)]
    public void The_first_matching_object_to_reach_it_loses_the_level(string root, string child, bool lost)
    {
        using var f = new LevelFixture();
        var zone = f.Marker("Spill strip", 0).AddComponent<LossZone>();
        zone.Object = f.Game.CreateEntity("Crate");
        var body = f.Game.CreateEntity(child, f.Game.CreateEntity(root).Transform);
        // The callback is called directly, so no physics step is needed. "Crates" holds the model
        // name inside a longer word and must not count.
        zone.OnTriggerEnter2D(body.AddComponent<BoxCollider2D>());
        Assert.Equal(lost, f.Observer.IsLevelFinished);
    }
}
