/*
 * Runs the shipped mixer and fire truck prefabs against the shipped form and fire on flat ground.
 * Each test spawns a vehicle, lets it settle for a second so that it takes the static utility
 * button, starts the stream by invoking that button and watches the target's scale change. The
 * button outlives a test, so each one clears it at the end.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Props;
using Brickvale.Tests.Vehicles;
using Brickvale.Vehicles;

namespace Brickvale.Tests.Props;

/// <summary>The shipped mixer and fire truck do their jobs on the shipped form and fire, through the utility button.</summary>
public class StreamPrefabTests
{
    /// <summary>
    /// The prefab goes under a holder placed at the given point, so the prefab's own local position
    /// is kept as an offset from it.
    /// </summary>
    static Entity Prop(VehicleWorld w, string prefab, Vector2 at)
    {
        var holder = w.Game.CreateEntity(prefab + " place");
        holder.Transform.LocalPosition = new Vector3(at, 0);
        return ((ContentSceneSource)w.Game.Scenes.Source!).LoaderFor(w.Game).Instantiate("props/" + prefab, holder.Transform);
    }

    [Fact]
    public void Mixer_pours_into_a_form_behind_it_until_the_form_is_full()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var mixer = w.Spawn("ConcreteMixer", new Vector2(0, 1));
        var form = Prop(w, "FillForm", new Vector2(-4.3f, 0));
        var concrete = form.Transform.Find("Concrete")!;
        w.Seconds(1);
        Assert.NotNull(UtilButton._Util);

        UtilButton._Util!.Invoke();
        w.Seconds(3);
        float partway = concrete.LocalScale.Y;
        Assert.InRange(partway, 0.2f, 0.95f);
        w.Seconds(8);
        // A hit adds 0.003 while the scale is below 1, so the last one can leave it just under
        // 1.003.
        Assert.InRange(concrete.LocalScale.Y, 1f, 1.003f);
        UtilButton._Util!.Invoke();
        Assert.False(mixer.GetComponentInChildren<FillExtension>()!.IsFlowing);
        UtilButton._Util = null;
    }

    [Fact]
    public void Fire_truck_with_its_boom_raised_puts_out_a_fire_ahead_of_it()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var truck = w.Spawn("FireTruck", new Vector2(0, 1));
        var fire = Prop(w, "Fire", new Vector2(9, 0));
        w.Seconds(1);
        truck.YParam = -1; // raise the boom
        // The boom moves only while YParam is set, so this time decides its angle and where the
        // jet lands.
        w.Seconds(0.4);
        truck.YParam = 0;
        UtilButton._Util!.Invoke();
        w.Seconds(2);
        // Partway through, the fire must be smaller but still there, which shows it shrinks under
        // the jet before it is removed.
        Assert.True(fire.IsAlive);
        Assert.True(fire.Transform.LocalScale.X < 0.9f, $"the fire is still at {fire.Transform.LocalScale.X}");
        w.Seconds(6);
        Assert.False(fire.IsAlive);
        UtilButton._Util = null;
    }
}
