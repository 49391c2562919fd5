/*
 * Runs tweens on a headless host whose frames are stepped by hand, and checks the values they
 * write and the callbacks they fire. Sixty steps make one second, so 30 steps end a half-second
 * tween exactly. Most checks first build a new host through Make, start tweens on its one entity
 * or on the game's tween set, advance time, and compare with a value worked out from the curve.
 * Ease curves are also checked directly, without a host.
 */
using System.Numerics;
using Brickvale.Platform;
using Brickvale.Platform.Tweening;

namespace Brickvale.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The smallest component with a colour, used as the target of a fade and as the owner of a
    /// typing tween.
    /// </summary>
    sealed class Tint : Component, IColorTarget
    {
        public Color color { get; set; } = Color.White;
    }

    /// <summary>
    /// Gives a test its own host and game, so tweens, log entries and time scale from one test
    /// can't reach another.
    /// </summary>
    static (HeadlessHost host, Transform t) Make()
    {
        var host = new HeadlessHost();
        return (host, host.Game.CreateEntity("thing").Transform);
    }

    /// <summary>
    /// The midpoints follow from the formulas: OutQuad gives 1 - 0.5² = 0.75, InQuad 0.5² = 0.25
    /// and OutSine sin(45°) = 0.7071. InBack pulls back first, so its midpoint is below zero. The
    /// InOut curves are symmetric and pass through 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.EaseOut, 0.75f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    public void Eases_start_at_0_end_at_1_and_pass_their_midpoint(Ease ease, float mid)
    {
        Assert.Equal(0, Eases.Evaluate(ease, 0), 5);
        Assert.Equal(1, Eases.Evaluate(ease, 1), 5);
        Assert.Equal(mid, Eases.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Overshooting_eases_go_past_the_ends()
    {
        Assert.True(Eases.Evaluate(Ease.InOutBack, 0.9f) > 1);
        Assert.True(Eases.Evaluate(Ease.InOutBack, 0.1f) < 0);
        Assert.True(Eases.Evaluate(Ease.InOutElastic, 0.6f) > 1);
        // InOutQuart doesn't overshoot; it only starts slowly, with 8 × 0.25⁴ = 0.031 at a quarter
        // of the time.
        Assert.True(Eases.Evaluate(Ease.InOutQuart, 0.25f) < 0.25f);
    }

    [Fact]
    public void Local_move_ends_on_time_at_its_end_with_the_midpoint_on_the_curve()
    {
        var (host, t) = Make();
        bool done = false;
        t.MoveLocalTo(new Vector3(0, 2000, 0), 0.5f).SetEase(Ease.OutQuad).OnComplete(() => done = true);
        // 15 of 30 steps is half the time, where OutQuad has covered 0.75 of the way: 1500 of
        // 2000.
        host.Step(15);
        Assert.Equal(2000 * 0.75f, t.LocalPosition.Y, 1);
        // Step 29 must not complete and step 30 must, so rounding in the summed frame times may
        // not shift the end by a frame.
        host.Step(14);
        Assert.False(done);
        host.Step(1);
        Assert.True(done);
        Assert.Equal(new Vector3(0, 2000, 0), t.LocalPosition);
    }

    [Fact]
    public void World_move_of_a_child_reaches_the_world_point()
    {
        var (host, parent) = Make();
        parent.LocalPosition = new Vector3(10, 0, 0);
        var child = host.Game.CreateEntity("child", parent).Transform;
        // The target is a world point. With the parent at x = 10, reaching world x = 3 means a
        // local x of 3 - 10 = -7.
        child.MoveTo(new Vector3(3, 4, 0), 0.2f);
        host.RunSeconds(0.3);
        Assert.Equal(3, child.Position.X, 4);
        Assert.Equal(-7, child.LocalPosition.X, 4);
    }

    [Fact]
    public void Delay_holds_the_start_value_which_is_read_when_the_tween_begins()
    {
        var (host, t) = Make();
        var tint = t.Entity.AddComponent<Tint>();
        tint.FadeTo(0.4f, 0.5f).SetDelay(0.3f).SetEase(Ease.Linear);
        host.RunSeconds(0.2);
        // Changed while the tween still waits, 0.2 s into a delay of 0.3 s. The fade must start
        // from this 0.8 and not from the alpha at creation.
        tint.color = tint.color.WithAlpha(0.8f);
        host.RunSeconds(0.1);
        Assert.Equal(0.8f, tint.color.a, 3);
        // Half of the 0.5 s fade: midway from 0.8 to 0.4 is 0.6.
        host.RunSeconds(0.25);
        Assert.Equal(0.6f, tint.color.a, 2);
        host.RunSeconds(0.3);
        Assert.Equal(0.4f, tint.color.a, 4);
        // A fade writes alpha only, so red keeps its value.
        Assert.Equal(1, tint.color.r);
    }

    [Fact]
    public void Time_scale_slows_scaled_tweens_but_not_unscaled_ones()
    {
        var (host, t) = Make();
        float a = 0, b = 0;
        var tw = host.Game.Tweens();
        tw.To(() => a, v => a = v, 1, 1).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time. At half speed, one second moves a to
        // 0.5 while b finishes at 1.
        tw.To(() => b, v => b = v, 1, 1).SetEase(Ease.Linear).SetUpdate(true);
        host.Game.Time.TimeScale = 0.5f;
        host.RunSeconds(1);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1, b);
    }

    /// <summary>
    /// One loop lasts a second. Restart at 2.5 is halfway through the third loop, 0.5. Yoyo at 1.25
    /// is on its way back, 1 - 0.25 = 0.75, and at 2.25 forward again, 0.25. Incremental keeps what
    /// earlier loops added: 2 + 0.5 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5, 0.5f)]
    [InlineData(LoopType.Yoyo, 1.25, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.25, 0.25f)]
    [InlineData(LoopType.Incremental, 2.5, 2.5f)]
    public void Loops_restart_go_back_or_add_up_and_then_complete(LoopType type, double at, float expected)
    {
        var (host, _) = Make();
        float v = 0;
        int completions = 0;
        host.Game.Tweens().To(() => v, x => v = x, 1, 1).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completions++);
        host.RunSeconds(at);
        Assert.Equal(expected, v, 3);
        // Runs well past the three loops: OnComplete fires once for the whole tween, not once per
        // loop. An odd number of yoyo loops ends on the way forward, so it too rests at 1.
        host.RunSeconds(4);
        Assert.Equal(1, completions);
        Assert.Equal(type switch { LoopType.Incremental => 3f, _ => 1f }, v, 4);
    }

    [Fact]
    public void Infinite_loops_run_until_killed_and_kill_with_completion_jumps_to_the_end()
    {
        var (host, t) = Make();
        // A loop count of -1 means no end; only a kill stops it.
        var tw = t.ScaleTo(2, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.RunSeconds(30.1);
        Assert.True(tw.IsActive);
        bool completed = false;
        tw.OnComplete(() => completed = true);
        // Killing with completion writes the end value and calls OnComplete inside this call,
        // before another frame runs.
        tw.Kill(complete: true);
        Assert.True(completed);
        Assert.Equal(new Vector3(2), t.LocalScale);
        host.Step(10);
        Assert.Equal(new Vector3(2), t.LocalScale);
    }

    [Fact]
    public void Killed_tween_stops_where_it_is_without_completing()
    {
        var (host, t) = Make();
        bool completed = false;
        t.MoveLocalTo(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => completed = true);
        host.RunSeconds(0.5);
        // Kill returns how many tweens it stopped on the target.
        Assert.Equal(1, host.Game.Tweens().Kill(t));
        var x = t.LocalPosition.X;
        host.RunSeconds(1);
        Assert.Equal(x, t.LocalPosition.X);
        Assert.Equal(5, x, 1);
        Assert.False(completed);
    }

    [Fact]
    public void Kill_stops_running_and_waiting_tweens_of_a_target_but_not_one_its_callback_makes()
    {
        var (host, t) = Make();
        var tweens = host.Game.Tweens();
        var running = t.MoveLocalTo(new Vector3(10, 0, 0), 1);
        // These steps come before the second tween is made, so one tween is under way and the
        // other has not had a frame when Kill is called.
        host.Step(3);
        Tween? follow = null;
        // The kill callback starts a new tween on the same target while Kill is still working. It
        // must survive and stay out of the count, hence 2 and not 3.
        var waiting = t.ScaleTo(2, 1).OnKill(() => follow = t.ScaleTo(3, 0.2f));
        Assert.True(tweens.IsTweening(t));
        Assert.Equal(2, tweens.Kill(t, complete: false));
        Assert.False(running.IsActive || waiting.IsActive);
        Assert.True(follow!.IsActive);
        Assert.True(tweens.IsTweening(t));
        host.RunSeconds(0.5);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.False(tweens.IsTweening(t));
    }

    [Fact]
    public void Tween_of_a_destroyed_entity_stops_silently()
    {
        var (host, t) = Make();
        bool completed = false;
        t.ScaleTo(0, 0.5f).OnComplete(() => completed = true);
        host.Step(5);
        // Destroying the target must drop the tween without a completion call and without a log
        // entry, and leave no active tween behind.
        host.Game.Destroy(t.Entity);
        host.RunSeconds(1);
        Assert.False(completed);
        Assert.Equal(0, host.Game.Tweens().ActiveCount);
        Assert.Empty(host.Game.Log.Entries);
    }

    /// <summary>
    /// The last row has zero elasticity, which keeps the punch on one side: the scale never goes
    /// below its start. With elasticity 1 it must swing back by more than 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10, 1f)]
    [InlineData(1f, 1, 1f)]
    [InlineData(0.7f, 10, 0f)]
    public void Punch_swings_and_returns_exactly_to_the_start(float duration, int vibrato, float elasticity)
    {
        var (host, t) = Make();
        t.LocalScale = new Vector3(1, 1, 1);
        float max = 0, min = 0;
        t.PunchScale(new Vector3(1, 1, 1), duration, vibrato, elasticity).OnUpdate(() =>
        {
            max = Math.Max(max, t.LocalScale.X - 1);
            min = Math.Min(min, t.LocalScale.X - 1);
        });
        // The extra 0.1 s lets the punch finish, after which the scale must equal the start
        // exactly, with no tolerance.
        host.RunSeconds(duration + 0.1);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.InRange(max, 0.4f, 1f);
        if (elasticity == 0) Assert.Equal(0, min, 5);
        else Assert.True(min < -0.1f);
    }

    [Fact]
    public void Punch_rotation_about_z_returns_to_the_start_angle()
    {
        var (host, t) = Make();
        t.LocalEulerAngles = new Vector3(0, 0, 30);
        float peak = 0;
        t.PunchRotation(new Vector3(0, 0, 15), 0.7f).SetEase(Ease.InOutQuart)
            .OnUpdate(() => peak = Math.Max(peak, Math.Abs(t.LocalEulerAngles.Z - 30)));
        host.RunSeconds(1);
        Assert.Equal(30, t.LocalEulerAngles.Z, 3);
        // The peak must be clearly visible yet stay within the 15 degrees asked for; the 0.01 is
        // room for rounding in the angles.
        Assert.InRange(peak, 3, 15.01f);
    }

    [Fact]
    public void Shake_stays_within_strength_fades_and_ends_where_it_started()
    {
        var (host, t) = Make();
        t.LocalScale = new Vector3(2, 2, 1);
        var strength = new Vector3(0.05f, 0.05f, 0);
        var seen = new List<Vector3>();
        // Records the offset from the start scale on every update. The z strength is 0, so z must
        // not move at all, while x and y get 0.0001 of slack above 0.05 for float rounding.
        t.ShakeScale(0.7f, strength, 10, 30).OnUpdate(() => seen.Add(t.LocalScale - new Vector3(2, 2, 1)));
        host.RunSeconds(0.8);
        Assert.Equal(new Vector3(2, 2, 1), t.LocalScale);
        Assert.All(seen, d => Assert.True(Math.Abs(d.X) <= 0.0501f && Math.Abs(d.Y) <= 0.0501f && d.Z == 0));
        // The largest offset in the first third is compared with that in the last third, since
        // single shakes vary too much to show the fade.
        float early = seen.Take(seen.Count / 3).Max(d => d.Length());
        float late = seen.Skip(2 * seen.Count / 3).Max(d => d.Length());
        Assert.True(early > 0.02f);
        Assert.True(late < early);
    }

    [Fact]
    public void Typing_reveals_whole_characters_linearly_after_the_delay()
    {
        var (host, t) = Make();
        var shown = new List<string>();
        var owner = t.Entity.AddComponent<Tint>();
        owner.TypeText(s => shown.Add(s), "Mountains", 1).SetDelay(0.2f);
        host.RunSeconds(0.1);
        Assert.Empty(shown);
        // 0.2 s of delay and 0.5 s of typing reach 4.5 of nine characters, shown as 4. Only the
        // length of "Mont" matters here.
        host.RunSeconds(0.1 + 0.5);
        Assert.Equal("Mont".Length, shown[^1].Length);
        host.RunSeconds(0.6);
        Assert.Equal("Mountains", shown[^1]);
        // About sixty frames give just ten calls: one for every length from 0 to 9, so the setter
        // runs when the text changes and not on each frame.
        Assert.Equal(10, shown.Count);

        shown.Clear();
        // An e followed by a combining accent is one visible character made of two chars. It must
        // appear in one go, never as a bare "e".
        owner.TypeText(s => shown.Add(s), "e\u0301t\u00e9", 0.1f);
        host.RunSeconds(0.2);
        Assert.DoesNotContain("e", shown);
        Assert.Contains("e\u0301", shown);
    }

    [Fact]
    public void Delayed_call_fires_once_after_its_time()
    {
        var (host, _) = Make();
        int calls = 0;
        host.Game.Tweens().DelayedCall(0.5f, () => calls++);
        // 29 steps are just short of 0.5 s and the next one reaches it; the 30 after that would
        // show a second call if it repeated.
        host.Step(29);
        Assert.Equal(0, calls);
        host.Step(1);
        host.Step(30);
        Assert.Equal(1, calls);
    }
}
