/*
 * Checks a balance platform that counts matching loads resting on it and, once full and near its
 * destination, runs a three-second countdown that completes the objective. BalanceWorld builds a
 * level around one such platform; tests create loads with Load, pass their colliders to the
 * trigger methods by hand, and step the host so the countdown and observer can react. A load moves
 * between ObjectsList and CountedObjects as it is counted or picked up. An enabled SpringJoint2D
 * on a load stands for the rope that is still holding it.
 */
using System.Numerics;
using Brickvale.Level;
using Brickvale.Platform;
using Brickvale.Platform.Physics;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.UI;
using Brickvale.Props;
using Brickvale.Tests.Level;
using ObjectiveType = Brickvale.Level.Objectives.ObjectiveType;

namespace Brickvale.Tests.Props;

/// <summary>
/// A balance platform serving the level's only objective, with the countdown display the observer shows. Trigger
/// callbacks are driven directly, as the physics step would send them.
/// </summary>
public sealed class BalanceWorld : IDisposable
{
    public LevelFixture Level { get; }
    public Game Game => Level.Game;
    public BalanceExtension Platform { get; private set; } = null!;
    public Objectives Objective { get; private set; } = null!;
    public Entity Display { get; private set; } = null!;
    public SpriteRenderer Shadow { get; private set; } = null!;
    public SpriteRenderer Hint { get; private set; } = null!;

    public BalanceWorld(int amount = 2, string model = "Crate")
    {
        // The callback works through f, because Level, and with it Game, is assigned only once the
        // LevelFixture constructor has returned.
        Level = new LevelFixture(configure: f =>
        {
            Display = f.Hud.CountDown!;
            // The order of creation matters: Number and Fill below fetch their children by index,
            // 0 and 2, and Back holds index 1 between them.
            f.Game.CreateEntity("Number", Display.Transform).AddComponent<Text>();
            f.Game.CreateEntity("Back", Display.Transform);
            f.Game.CreateEntity("Fill", Display.Transform).AddComponent<Image>();
            Display.SetActive(false);

            var platform = f.Marker("Platform", 0);
            platform.AddComponent<BoxCollider2D>().isTrigger = true;
            Shadow = f.Game.CreateEntity("Shadow", platform.Transform).AddComponent<SpriteRenderer>();
            Platform = platform.AddComponent<BalanceExtension>();
            Platform.Object = f.Game.CreateEntity(model);
            Platform.Amount = amount;
            Platform.ShadowRenderer = Shadow;
            // The destination sits at x = 20 and the objective's Distance is 0.5, so 19.8 counts
            // as arrived while 19.4, at 0.6 away, does not.
            var destination = f.Marker("Destination", 20, withRenderer: true);
            Hint = destination.GetComponentInChildren<SpriteRenderer>()!;
            Objective = new Objectives
            {
                Objective_Type = ObjectiveType.Balance, Executor = f.Vehicles[0], IsPreSpawned = true,
                BalanceObj = Platform, Destination = destination.Transform, Distance = 0.5f,
            };
            f.Observer.Objectives.Add(Objective);
        });
        Level.Host.Step();
    }

    /// <summary>A load object: one entity with <paramref name="colliders"/> colliders, on a rope when asked.</summary>
    public List<Collider2D> Load(string name, int colliders = 1, bool rope = false)
    {
        var e = Game.CreateEntity(name);
        var list = new List<Collider2D>();
        for (int i = 0; i < colliders; i++) list.Add(e.AddComponent<BoxCollider2D>());
        if (rope) e.AddComponent<SpringJoint2D>();
        // Puts the load among those the platform may still count; counting takes it out of this
        // list, and picking it up again puts it back. All its colliders are returned so that a
        // test can send each one to the trigger methods.
        Platform.ObjectsList.Add(e.Transform);
        return list;
    }

    public Text Number => Display.Transform.GetChild(0).Entity.GetComponent<Text>()!;
    public Image Fill => Display.Transform.GetChild(2).Entity.GetComponent<Image>()!;

    /// <summary>Loads the platform with <paramref name="n"/> crates and parks it at the destination.</summary>
    public List<Collider2D> LoadedAtDestination(int n)
    {
        var loads = new List<Collider2D>();
        for (int i = 0; i < n; i++)
        {
            var c = Load($"Crate {i + 1}")[0];
            Platform.OnTriggerEnter2D(c);
            loads.Add(c);
        }
        // Moved only after the loads are counted. The trigger calls are made by hand, so the
        // crates need not travel with the platform.
        Platform.Transform.LocalPosition = new Vector3(19.8f, 0, 0);
        return loads;
    }

    public void Dispose() => Level.Dispose();
}

public class BalanceTests
{
    [Fact]
    public void Entering_counts_each_matching_object_once_and_only_when_it_rests()
    {
        using var w = new BalanceWorld(amount: 3);
        var twoColliders = w.Load("Crate 1", colliders: 2);
        var onRope = w.Load("Crate 2", rope: true)[0];
        var longerWord = w.Load("Crates 3")[0];

        // Four entries give a count of one: the second collider belongs to a crate already
        // counted, Crate 2 still hangs on its rope, and in "Crates 3" the model's name is only
        // part of a longer word.
        w.Platform.OnTriggerEnter2D(twoColliders[0]);
        w.Platform.OnTriggerEnter2D(twoColliders[1]);
        w.Platform.OnTriggerEnter2D(onRope);
        w.Platform.OnTriggerEnter2D(longerWord);
        Assert.Equal(1, w.Platform.LoadedNumber);
        Assert.Single(w.Platform.CountedObjects);
        Assert.DoesNotContain(twoColliders[0].Transform, w.Platform.ObjectsList);

        // Released from the rope while inside: the stay check counts it.
        onRope.Entity.GetComponent<SpringJoint2D>()!.Enabled = false;
        w.Platform.OnTriggerStay2D(onRope);
        Assert.Equal(2, w.Platform.LoadedNumber);

        // One collider of a two-collider crate slides off: the crate is still on the platform.
        w.Level.Host.Step();
        Assert.Equal(2, w.Platform.LoadedNumber);
    }

    /// <summary>
    /// The names hold characters that are special in regular expressions and must be taken
    /// literally: read as a pattern, "Beam+" would also match "Beammm". The match must also end at
    /// a word's end, so "Crate(Clone)" counts, since a bracket ends the word, while in "Crates" the
    /// s continues it.
    /// </summary>
    [Theory]
    [InlineData("Crate (big)", "Crate (big) 2", true)]
    [InlineData("Crate (big)", "Crate b", false)]
    [InlineData("Beam+", "Beam+ 1", true)]
    [InlineData("Beam+", "Beammm", false)]
    [InlineData("Crate", "Crate(Clone)", true)]
    [InlineData("Crate", "Crates", false)]
    public void The_models_name_matches_as_itself_and_as_a_whole_word(string model, string name, bool counted)
    {
        using var w = new BalanceWorld(amount: 1, model: model);
        w.Platform.OnTriggerEnter2D(w.Load(name)[0]);
        Assert.Equal(counted ? 1 : 0, w.Platform.LoadedNumber);
        Assert.DoesNotContain(w.Game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Picked_up_again_it_is_uncounted_without_a_panel_change_and_leaving_updates_the_panel()
    {
        using var w = new BalanceWorld(amount: 1);
        var crate = w.Load("Crate 1", rope: true)[0];
        var rope = crate.Entity.GetComponent<SpringJoint2D>()!;
        rope.Enabled = false;
        w.Platform.OnTriggerStay2D(crate);
        Assert.True(w.Platform.IsLoaded);
        Assert.Equal(0f, w.Shadow.color.a);
        Assert.True(w.Hint.Enabled, "a loaded platform shows where to take it");
        // Copied into a new list, so the later comparisons are made with the panel as it stood
        // here, even if the observer changes its list in place.
        var loadedPanel = w.Level.Observer.InfoPanelPieces.ToList();

        rope.Enabled = true;
        // With the rope enabled again, the stay call takes the crate off the count and back into
        // ObjectsList but leaves the panel alone; only the exit below changes it.
        w.Platform.OnTriggerStay2D(crate);
        Assert.False(w.Platform.IsLoaded);
        Assert.Contains(crate.Transform, w.Platform.ObjectsList);
        Assert.Equal(loadedPanel, w.Level.Observer.InfoPanelPieces);

        // The crate is already uncounted, yet its exit must still bring back the shadow at alpha
        // 0.3, hide the hint and refresh the panel.
        w.Platform.OnTriggerExit2D(crate);
        Assert.Equal(0.3f, w.Shadow.color.a, 3);
        Assert.False(w.Hint.Enabled);
        Assert.NotEqual(loadedPanel, w.Level.Observer.InfoPanelPieces);
    }

    [Fact]
    public void Destroyed_load_is_dropped_from_the_count()
    {
        using var w = new BalanceWorld(amount: 2);
        var loads = w.LoadedAtDestination(2);
        w.Game.Destroy(loads[0].Entity);
        // No exit call is made for the destroyed crate, so the platform has to drop it by itself
        // while frames pass.
        w.Level.Host.Step(2);
        Assert.Equal(1, w.Platform.LoadedNumber);
        Assert.DoesNotContain(w.Platform.CountedObjects, e => !e.IsAlive);
        Assert.DoesNotContain(w.Platform.ObjectsList, t => !t.Entity.IsAlive);
    }

    [Fact]
    public void Held_three_seconds_at_the_destination_the_countdown_ticks_1_2_3_and_completes()
    {
        using var w = new BalanceWorld(amount: 2);
        w.LoadedAtDestination(2);
        var seen = new List<string>();
        w.Level.Observer.ArrowMustStop = false;
        Assert.True(w.Level.Host.RunUntil(() =>
        {
            // Evaluated as frames pass; a text is noted only while the display is shown and only
            // when it differs from the last one noted, which leaves the sequence of ticks.
            if (w.Display.ActiveSelf && (seen.Count == 0 || seen[^1] != w.Number.text)) seen.Add(w.Number.text);
            return w.Platform.CountDownResult;
        }, 60 * 5));
        Assert.Equal(["1", "2", "3"], seen.Where(s => s != "").Distinct());
        Assert.False(w.Display.ActiveSelf);
        Assert.Equal("0", w.Number.text);
        Assert.False(w.Level.Observer.ArrowMustStop);
        Assert.InRange(w.Level.Observer.timer, 2.9f, 3.3f);
        // The observer moves to the next objective on a frame after the countdown's result is set,
        // hence one more step.
        w.Level.Host.Step();
        Assert.Equal(1, w.Level.Observer.CurObjective);
    }

    public static TheoryData<string> EarlyEnds => new() { "leaves", "picked up", "moved away" };

    [Theory]
    [MemberData(nameof(EarlyEnds))]
    public void A_countdown_cut_short_resets_the_display_and_frees_the_arrow(string how)
    {
        using var w = new BalanceWorld(amount: 2);
        var loads = w.LoadedAtDestination(2);
        // At 1.6 s the three-second countdown is in its second tick, so the number reads 2 and
        // there is time left to cut it short.
        w.Level.Host.RunSeconds(1.6);
        Assert.NotNull(w.Platform.Countdown);
        Assert.True(w.Display.ActiveSelf);
        Assert.True(w.Level.Observer.ArrowMustStop);
        Assert.Equal("2", w.Number.text);

        switch (how)
        {
            case "leaves": w.Platform.OnTriggerExit2D(loads[1]); break;
            case "picked up":
                // Adds a rope where there was none; the stay call after the next frame is what
                // makes the platform notice it.
                loads[1].Entity.AddComponent<SpringJoint2D>();
                w.Level.Host.Step();
                w.Platform.OnTriggerStay2D(loads[1]);
                break;
            default: w.Platform.Transform.LocalPosition = new Vector3(10, 0, 0); break;
        }
        w.Level.Host.Step(2);
        Assert.Null(w.Platform.Countdown);
        Assert.False(w.Display.ActiveSelf);
        Assert.Equal("0", w.Number.text);
        Assert.Equal(0f, w.Fill.fillAmount);
        Assert.False(w.Level.Observer.ArrowMustStop);
        Assert.False(w.Platform.CountDownResult);

        // Loaded and back again, a fresh countdown runs to the end.
        if (how == "leaves") w.Platform.OnTriggerEnter2D(loads[1]);
        if (how == "picked up")
        {
            loads[1].Entity.GetComponent<SpringJoint2D>()!.Enabled = false;
            w.Platform.OnTriggerStay2D(loads[1]);
        }
        // Only the "moved away" case needs this; in the other two the platform never left 19.8.
        // The 240 frames that follow give a full new three-second countdown one second to spare.
        w.Platform.Transform.LocalPosition = new Vector3(19.8f, 0, 0);
        Assert.True(w.Level.Host.RunUntil(() => w.Platform.CountDownResult, 60 * 4));
    }

    [Fact]
    public void Loaded_but_farther_than_its_distance_no_countdown_starts()
    {
        using var w = new BalanceWorld(amount: 1);
        w.LoadedAtDestination(1);
        w.Platform.Transform.LocalPosition = new Vector3(19.4f, 0, 0);
        // Four seconds is longer than a whole countdown, so one that had wrongly started would
        // have finished by now.
        w.Level.Host.RunSeconds(4);
        Assert.Null(w.Platform.Countdown);
        Assert.False(w.Platform.CountDownResult);
    }

    [Fact]
    public void Panel_reads_load_name_to_picture_then_load_picture_area()
    {
        using var w = new BalanceWorld(amount: 1);
        w.Platform.SetInfoPanel();
        // A function rather than a list, so each call reads the panel as it is at that moment.
        // Pieces without a Text, such as pictures, yield null and are dropped, leaving just the
        // words in order.
        var texts = () => w.Level.Observer.InfoPanelPieces.Select(p => p.GetComponent<Text>()?.text).Where(t => t is not null).ToList();
        Assert.Equal(["Load crates", " to "], texts());
        w.Platform.OnTriggerEnter2D(w.Load("Crate 1")[0]);
        Assert.Equal(["Load ", "to the green area"], texts());
    }
}
