/*
 * Drives a roller, a demolisher and a spear machine against rocks, a building and a wall, and
 * checks when each prop breaks and when it must not. Each test builds its own VehicleWorld with
 * ground, spawns the machine, places props through Prop and sets control values. It then runs the
 * host until a condition holds or a limit runs out.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Props;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Vehicles;

/// <summary>The heavy machines' prefabs do their work on the props' prefabs in a real physics world.</summary>
public class HeavyMachineTests
{
    /// <summary>
    /// A holder entity carries the position and scale and the prefab is instantiated under it, so
    /// callers place a prop without writing to the prefab's own transform.
    /// </summary>
    static Entity Prop(VehicleWorld w, string prefab, Vector2 at, float scale = 1)
    {
        var holder = w.Game.CreateEntity(prefab + " place");
        holder.Transform.LocalPosition = new Vector3(at, 0);
        holder.Transform.LocalScale = new Vector3(scale, scale, 1);
        return ((ContentSceneSource)w.Game.Scenes.Source!).LoaderFor(w.Game).Instantiate("props/" + prefab, holder.Transform);
    }

    [Fact]
    public void Roller_crushes_rocks_driving_forwards_but_not_backing_into_them()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var roller = w.Spawn("RoadRoller", new Vector2(0, 1.1f));
        var ahead = Prop(w, "Rock", new Vector2(4, 0.45f));
        var behind = Prop(w, "Rock", new Vector2(-4, 0.45f));
        w.Seconds(0.5);

        roller.Directional = -1;
        w.Host.RunUntil(() => roller.Transform.Position.X < -3.5f, 60 * 5);
        w.Seconds(0.5);
        Assert.True(behind.IsAlive);
        // Being alive is not enough: a rock that had changed size without being destroyed yet
        // would fail here.
        Assert.Equal(1f, behind.Transform.LocalScale.X);

        roller.Directional = 1;
        Assert.True(w.Host.RunUntil(() => !ahead.IsAlive, 60 * 10), "the rock ahead was not crushed");
        Assert.True(roller.Transform.Position.X > 2);
    }

    [Fact]
    public void Demolisher_arm_pressed_against_a_building_knocks_it_down()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var machine = w.Spawn("Demolisher", new Vector2(0, 1.1f));
        var building = Prop(w, "Building", new Vector2(6.5f, 0));
        w.Seconds(0.5);
        machine.YParam = -0.5f; // raise the arm a little
        w.Seconds(0.5);
        machine.YParam = 0;
        machine.Directional = 1;
        // Waiting for the first lost hit point separately tells an arm that never made contact
        // from one that touches but does too little damage.
        Assert.True(w.Host.RunUntil(() => building.GetComponent<DemolishExtension>()!.CurHitPoints < 100, 60 * 8), "the arm never reached the building");
        Assert.True(w.Host.RunUntil(() => !building.IsAlive, 60 * 10), "the building still stands");
    }

    [Fact]
    public void Spear_breaks_a_wall_only_while_switched_on()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var machine = w.Spawn("SpearMachine", new Vector2(0, 1.1f));
        var wall = Prop(w, "Wall", new Vector2(4.5f, 0));
        var demolish = wall.GetComponent<DemolishExtension>()!;
        machine.Directional = 1;
        w.Seconds(3);
        Assert.Equal(demolish.MaxHitPoints, demolish.CurHitPoints); // pushing against it with the spear off does nothing

        w.Host.Step(); // the spear installs its utility action while its machine is driven
        // The action is held in a static field, so it is cleared in the finally block even when
        // the assertion fails; otherwise it would carry over into later tests.
        UtilButton._Util!();
        try
        {
            Assert.True(w.Host.RunUntil(() => !wall.IsAlive, 60 * 10), $"the wall still stands at {demolish.CurHitPoints}");
        }
        finally { UtilButton._Util = null; }
    }
}
