/*
 * Checks the rules of each kind of objective: when Check reports it done, which way the arrow
 * points, what set-up does with markers, and what the panel and hints show. Objectives are added
 * in the fixture's configure callback, because they refer to vehicles and markers that exist only
 * then and must be in place before the level wakes. After that most tests change the world by hand
 * and call Check directly, without running the level, so the answer comes from the objective
 * alone. Tests of set-up and hints step the host instead, as their results appear over time.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;
using Brickvale.Props;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

namespace Brickvale.Tests.Level;

public class ObjectiveTests
{
    /// <summary>
    /// The half unit is exclusive: 0.4 either way passes and exactly 0.5 does not. A speed of 200
    /// blocks completion even at 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, true)]
    [InlineData(-0.4f, 0f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.1f, 200f, false)]
    public void Move_to_is_done_within_half_a_unit_with_the_drive_released(float offset, float speed, bool done)
    {
        Objectives? o = null;
        using var f = new LevelFixture(configure: f =>
        {
            // The target sits at y = 3 while the truck stays at y = 0, so the passing cases also
            // show that only the horizontal distance counts.
            o = new Objectives { Objective_Type = ObjectiveType.MoveTo, Executor = f.Vehicles[0], Target = f.Marker("Target", 20, 3).Transform };
            // A second objective keeps the level going so the check can be read again.
            f.Observer.Objectives.AddRange([o, new Objectives { Objective_Type = ObjectiveType.MoveTo, Executor = f.Vehicles[0], Target = f.Marker("Far", 90).Transform }]);
        });
        f.Vehicles[0].Transform.LocalPosition = new Vector3(20 + offset, 0, 0);
        f.Vehicles[0].CurSpeed = speed;
        Assert.Equal(done, o!.Check());
    }

    [Fact]
    public void Fires_are_done_when_every_one_is_out_and_the_arrow_points_at_the_one_left()
    {
        Objectives? o = null;
        using var f = new LevelFixture(configure: f =>
        {
            o = new Objectives
            {
                Objective_Type = ObjectiveType.Fire,
                Executor = f.Vehicles[0],
                ObjectiveData = [f.Marker("Fire1", 3).Transform, f.Marker("Fire2", 6).Transform, f.Marker("Fire3", 25).Transform],
            };
            f.Observer.Objectives.Add(o);
        });
        // A fire is out when its entity is destroyed. No step is needed before Check notices.
        f.Game.Destroy(o!.ObjectiveData[0].Entity);
        f.Game.Destroy(o.ObjectiveData[1].Entity);
        Assert.False(o.Check());
        // The truck is at 0 and the last fire at 25, further than the 10 passed in, so an arrow is
        // due; -1 stands for the right side and 0 for no arrow.
        Assert.Equal(-1, o.DisplayArrow(10));

        f.Game.Destroy(o.ObjectiveData[2].Entity);
        Assert.True(o.Check());
        // With no fires left there is nothing to point at, and the empty case must give 0.
        Assert.Equal(0, o.DisplayArrow(10));
    }

    /// <summary>
    /// A form counts as full once its vertical scale reaches 1; the first form is full in both
    /// cases, so the last one alone decides.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.99f, false)]
    public void Fill_is_done_when_every_form_is_full(float lastForm, bool done)
    {
        var o = new Objectives { Objective_Type = ObjectiveType.Fill, IsPreSpawned = true };
        using var f = new LevelFixture(configure: f =>
        {
            o.Executor = f.Vehicles[0];
            var a = f.Marker("Form1", 3);
            var b = f.Marker("Form2", 4);
            // The width of 2 is there to show that only the y scale is looked at.
            a.Transform.LocalScale = new Vector3(2, 1, 1);
            b.Transform.LocalScale = new Vector3(2, lastForm, 1);
            o.ObjectiveData = [a.Transform, b.Transform];
            f.Observer.Objectives.Add(o);
        });
        Assert.Equal(done, o.Check());
    }

    /// <summary>
    /// The index is the count less the iterator: 4 - 1 = 3 is the last marker and 4 - 4 = 0 the
    /// first. With count 2 and iterator 3 the subtraction would go below zero, and the result is 3
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 3)]
    [InlineData(4, 4, 0)]
    [InlineData(2, 3, 3)]
    public void Spawn_positions_count_down_from_the_last_marker(int count, int iterator, int expected) =>
        Assert.Equal(expected, new Objectives().GetSpawnPos(count, iterator));

    /// <summary>
    /// With 4 markers and a quantity of 3, the iterators 1, 2 and 3 give indexes 3, 2 and 1, so
    /// objects appear at x = 13, 12 and 11. Marker 0 at x = 10 gets no object but is removed with
    /// the rest.
    /// </summary>
    [Fact]
    public void Load_with_three_of_four_markers_makes_objects_at_markers_3_2_1_and_removes_all_markers()
    {
        var markers = new List<Entity>();
        Objectives? o = null;
        using var f = new LevelFixture(configure: f =>
        {
            var pile = f.Marker("Pile", 0);
            for (int i = 0; i < 4; i++)
            {
                var m = f.Marker("Spot" + i, 10 + i, 2);
                // Keeps the world position while giving the marker a parent, which the created
                // objects are expected to inherit.
                m.Transform.SetParent(pile.Transform, true);
                markers.Add(m);
            }
            var crate = f.Marker("Crate", -50, withRenderer: true);
            var box = f.Marker("Box", 30).AddComponent<Container>();
            // Starts switched off, so finding it active at the end proves that the set-up turned
            // it on.
            box.Entity.SetActive(false);
            o = new Objectives
            {
                Objective_Type = ObjectiveType.Load, Executor = f.Vehicles[0], ObjectTemplate = crate, Quantity = 3,
                LoadTo = box, ObjectiveData = markers.Select(m => m.Transform).ToList(),
            };
            f.Observer.Objectives.Add(o);
        });
        f.Host.Step();

        Assert.All(markers, m => Assert.False(m.IsAlive));
        // ObjectiveData no longer holds the markers: the set-up has put the created objects in
        // their place.
        Assert.Equal(3, o!.ObjectiveData.Count);
        float[] expectedX = [13, 12, 11];
        for (int i = 0; i < 3; i++)
        {
            var made = o.ObjectiveData[i];
            Assert.Equal("Pile", made.Parent!.Name);
            // The x position is allowed to be 0.05 off, while the height must match the marker to
            // four decimals.
            Assert.InRange(made.Position.X, expectedX[i] - 0.05f, expectedX[i] + 0.05f);
            Assert.Equal(2, made.Position.Y, 4);
        }
        Assert.True(o.LoadTo!.Entity.ActiveSelf);
        // The container expects the objective's quantity, 3, and not the number of markers.
        Assert.Equal(3, o.LoadTo.Amount);
        Assert.Same(o, o.LoadTo.ConnectedObjective);
    }

    /// <summary>
    /// Check does more than answer here: it also starts and cancels the platform's countdown, so
    /// the calls whose result is ignored are still needed.
    /// </summary>
    [Fact]
    public void Balance_countdown_runs_only_while_the_loaded_platform_is_at_the_destination()
    {
        Objectives? o = null;
        BalanceExtension? platform = null;
        using var f = new LevelFixture(configure: f =>
        {
            platform = f.Marker("Platform", 0).AddComponent<BalanceExtension>();
            o = new Objectives
            {
                Objective_Type = ObjectiveType.Balance, Executor = f.Vehicles[0], IsPreSpawned = true,
                BalanceObj = platform, Destination = f.Marker("Destination", 20).Transform,
            };
            f.Observer.Objectives.Add(o);
        });
        // The platform has to carry something before its position matters.
        platform!.LoadedNumber = 1;
        // 19.4 is 0.6 from the destination and too far; 19.6 below is 0.4 away and starts the
        // countdown.
        platform.Transform.LocalPosition = new Vector3(19.4f, 0, 0);
        Assert.False(o!.Check());
        Assert.Null(platform.Countdown);

        platform.Transform.LocalPosition = new Vector3(19.6f, 0, 0);
        o.Check();
        Assert.NotNull(platform.Countdown);

        // Leaving the destination clears the countdown instead of pausing it, so Countdown goes
        // back to null.
        platform.Transform.LocalPosition = new Vector3(15, 0, 0);
        o.Check();
        Assert.Null(platform.Countdown);
    }

    /// <summary>
    /// A missing executor is reported in the log and answered with a harmless result. An exception
    /// would fail this test, as the fixture rethrows those from callbacks.
    /// </summary>
    [Fact]
    public void Arrow_and_hint_without_an_executor_report_the_setup_error()
    {
        var o = new Objectives { Objective_Type = ObjectiveType.Fire };
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(o));
        Assert.Equal(0, o.DisplayArrow(10));
        Assert.True(f.Game.Log.Contains("Setup Executor in MainObserver objective!", LogLevel.Error));

        f.Observer.GetHint(0);
        f.Host.Step();
        Assert.True(f.Game.Log.Contains("Select Executor in MainObserver in order to use hints!", LogLevel.Error));
        // The failed request must not leave the hint marked as active.
        Assert.False(f.Observer.IsHintActive);
    }

    [Fact]
    public void Move_to_panel_reads_drive_picture_a_green()
    {
        using var f = new LevelFixture(configure: f => f.Observer.Objectives.Add(new Objectives
        {
            Objective_Type = ObjectiveType.MoveTo, Executor = f.Vehicles[0], Target = f.Marker("T", 40).Transform,
        }));
        // The pieces are read without a single step, so they must have been built while the level
        // woke.
        var pieces = f.Observer.InfoPanelPieces;
        Assert.Equal(3, pieces.Count);
        Assert.All(pieces, p => Assert.Equal("Info", p.Name));
        Assert.NotNull(pieces[0].GetComponent<Text>());
        // Compared by reference: the panel has to show the vehicle's MachineSprite and not the
        // sprite drawn in the world.
        Assert.Same(f.Vehicles[0].MachineSprite, pieces[1].GetComponent<Image>()!.sprite);
        Assert.Equal(130, pieces[1].GetComponent<LayoutElement>()!.preferredWidth);
        Assert.Equal(40, pieces[2].GetComponent<Text>()!.fontSize);
    }

    [Fact]
    public void A_load_hint_blinks_the_objects_shows_object_then_container_and_restores_everything()
    {
        Objectives? o = null;
        using var f = new LevelFixture(configure: f =>
        {
            var box = f.Marker("Box", 30, withRenderer: true).AddComponent<Container>();
            // The hint blinks this graphic on the container, so it must be set to the renderer on
            // the marker's child.
            box.TargetGraphic = box.Entity.GetComponentInChildren<SpriteRenderer>();
            o = new Objectives
            {
                Objective_Type = ObjectiveType.Load, Executor = f.Vehicles[0], IsPreSpawned = true, Quantity = 2, LoadTo = box,
                ObjectTemplate = f.Marker("Crate", -50, withRenderer: true),
                ObjectiveData = [f.Marker("CrateA", 10, withRenderer: true).Transform, f.Marker("CrateB", 11, withRenderer: true).Transform],
            };
            f.Observer.Objectives.Add(o);
        });
        f.SkipTourAndDismissPanel();
        var crate = o!.ObjectiveData[0].Entity.GetComponentInChildren<SpriteRenderer>()!;
        var truck = f.Vehicles[0].GetComponent<SpriteRenderer>()!;

        f.Observer.GetHint(0);
        // Just past the first half second, when the blink has made its first change and the camera
        // is still on the first object.
        f.Host.RunSeconds(0.55);
        Assert.Equal(0.5f, crate.color.a);
        Assert.Equal(0.5f, truck.color.a);
        Assert.Equal(0.5f, o.LoadTo!.TargetGraphic!.color.a);
        Assert.Same(o.ObjectiveData[0], f.Rig.FirstTarget.TargetTransform);

        // Now 2.75 s into the hint, and the camera has moved on from the object to the container.
        f.Host.RunSeconds(2.2);
        Assert.Same(o.LoadTo.Transform, f.Rig.FirstTarget.TargetTransform);

        // At 5.25 s the hint is over. Every alpha it touched has to be back at 1 and the camera on
        // the truck, or play would go on with faded sprites or the wrong view.
        f.Host.RunSeconds(2.5);
        Assert.False(f.Observer.IsHintActive);
        Assert.Equal(1f, crate.color.a);
        Assert.Equal(1f, truck.color.a);
        Assert.Same(f.Vehicles[0].Transform, f.Rig.FirstTarget.TargetTransform);
    }
}
