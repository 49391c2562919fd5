/*
 * Checks how routines, delayed calls and physics steps move with the frame clock. Each test builds
 * its own headless game through Make, and most then start an iterator body or a named call on the
 * Host component. Frames pass only when the test steps the host, so the expected values are exact
 * counts of 1/60 s frames and 0.02 s physics steps. Bodies report through captured locals or the
 * pokes list, which stay unchanged while a routine is held or once it is stopped.
 */
using System.Collections;
using Brickvale.Platform;

namespace Brickvale.Tests.Platform;

public class RoutineTests
{
    sealed class Host : Component
    {
        public void Poke() => pokes.Add(Time.ScaledTime);
        public readonly List<double> pokes = new();
    }

    static (HeadlessHost host, Host comp) Make()
    {
        var host = new HeadlessHost();
        var comp = host.Game.CreateEntity("h").AddComponent<Host>();
        return (host, comp);
    }

    [Fact]
    public void One_second_wait_at_half_speed_lasts_two_seconds_of_frames()
    {
        var (host, comp) = Make();
        host.Game.Time.TimeScale = 0.5f;
        double? resumedAt = null;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1);
            resumedAt = comp.Time.UnscaledTime;
        }
        comp.StartRoutine(Body());
        // Each frame adds 1/60 s × 0.5 = 1/120 s of scaled time, so 119 frames fall just short of
        // the one-second wait and the 120th completes it.
        host.Step(119);
        Assert.Null(resumedAt);
        host.Step(1);
        Assert.NotNull(resumedAt);
        Assert.Equal(2.0, resumedAt!.Value, 3);
    }

    [Fact]
    public void Stopped_routine_never_resumes()
    {
        var (host, comp) = Make();
        bool resumed = false;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.1f);
            resumed = true;
        }
        var r = comp.StartRoutine(Body());
        Assert.True(r.IsRunning);
        comp.StopRoutine(r);
        host.RunSeconds(1);
        Assert.False(resumed);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Waits_resume_at_their_points_of_the_frame()
    {
        var (host, comp) = Make();
        var seen = new List<string>();
        IEnumerator Body()
        {
            // Runs inside StartRoutine itself, up to the first yield, which is why "start" is seen
            // before any frame is stepped.
            seen.Add("start");
            yield return null;
            seen.Add($"frame {comp.Time.FrameCount}");
            yield return WaitForFixedUpdate.Instance;
            seen.Add($"step {comp.Time.InFixedStep}");
            yield return WaitForEndOfFrame.Instance;
            seen.Add("end of frame");
            bool flag = false;
            comp.Invoke(nameof(Host.Poke), 0.1f);
            // The lambda assigns and returns in one expression, so flag holds the very value that
            // let the wait pass. Poke comes about six frames after the Invoke, well inside the 20
            // stepped.
            yield return new WaitUntil(() => flag = comp.pokes.Count > 0);
            seen.Add($"condition {flag}");
        }
        var r = comp.StartRoutine(Body());
        Assert.Equal(["start"], seen);
        host.Step(20);
        Assert.Equal(["start", "frame 1", "step True", "end of frame", "condition True"], seen);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_a_handle()
    {
        var (host, comp) = Make();
        var order = new List<int>();
        IEnumerator Inner() { order.Add(1); yield return new WaitForSeconds(0.5f); order.Add(2); }
        IEnumerator Outer() { yield return Inner(); order.Add(3); }
        IEnumerator Watcher(Routine other) { yield return other; order.Add(4); }
        var outer = comp.StartRoutine(Outer());
        // Outer is still held by Inner's half second here, so the watcher waits on a running
        // handle; 4 follows 3 because the handle finishes only when Outer's body ends.
        comp.StartRoutine(Watcher(outer));
        host.RunSeconds(1);
        Assert.Equal([1, 2, 3, 4], order);
    }

    [Fact]
    public void Delayed_calls_by_name_fire_at_their_time_and_repeat()
    {
        var (host, comp) = Make();
        comp.Invoke(nameof(Host.Poke), 0.5f);
        host.RunSeconds(0.45);
        Assert.Empty(comp.pokes);
        host.RunSeconds(0.1);
        Assert.Single(comp.pokes);
        Assert.InRange(comp.pokes[0], 0.4999, 0.52);

        comp.InvokeRepeating(nameof(Host.Poke), 0.25f, 0.25f);
        // The repeats count from about 0.55 s and fall due near 0.80, 1.05, 1.30 and 1.55 s.
        // Running to about 1.56 s takes in four, which with the earlier single call makes five.
        host.RunSeconds(1.01);
        Assert.Equal(5, comp.pokes.Count);
        comp.CancelInvoke(nameof(Host.Poke));
        host.RunSeconds(1);
        Assert.Equal(5, comp.pokes.Count);
        Assert.False(comp.IsInvoking());
    }

    [Fact]
    public void Unknown_method_name_is_logged_not_thrown()
    {
        var (host, comp) = Make();
        comp.Invoke("NoSuchThing", 0);
        // No frame is stepped first: the name is looked up during Invoke, so the error is already
        // in the log.
        Assert.Contains(host.Game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchThing"));
    }

    [Fact]
    public void Deactivating_the_entity_stops_its_routines()
    {
        var (host, comp) = Make();
        IEnumerator Forever() { while (true) yield return null; }
        var r = comp.StartRoutine(Forever());
        comp.Entity.SetActive(false);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_at_fifty_per_second()
    {
        var (host, _) = Make();
        host.RunSeconds(1);
        Assert.Equal(50, host.Game.Time.FixedStepCount);
        // At scale zero, frames and unscaled time go on to 120 and 2 s, but no scaled time builds
        // up to bring a physics step due.
        host.Game.Time.TimeScale = 0;
        host.RunSeconds(1);
        Assert.Equal(50, host.Game.Time.FixedStepCount);
        Assert.Equal(2.0, host.Game.Time.UnscaledTime, 6);
        Assert.Equal(120, host.Game.Time.FrameCount);
    }

    [Fact]
    public void Wait_while_holds_the_routine_until_the_condition_fails()
    {
        var (host, comp) = Make();
        bool busy = true, resumed = false, passedAtOnce = false;
        IEnumerator Body()
        {
            // A condition that is already false costs no frame: StartRoutine carries the body
            // through this yield before it returns.
            yield return new WaitWhile(() => false);
            passedAtOnce = true;
            yield return new WaitWhile(() => busy);
            resumed = true;
        }
        comp.StartRoutine(Body());
        Assert.True(passedAtOnce);
        host.Step(5);
        Assert.False(resumed);
        busy = false;
        host.Step(1);
        Assert.True(resumed);
    }

    [Fact]
    public void A_wait_yielded_again_waits_again()
    {
        var (host, comp) = Make();
        var at = new List<int>();
        IEnumerator Body()
        {
            // One instance is yielded three times, so its wait must be measured afresh from each
            // yield. At 60 frames a second 0.1 s is six frames, giving 6, 12 and 18.
            var tenth = new WaitForSeconds(0.1f);
            for (int i = 0; i < 3; i++)
            {
                yield return tenth;
                at.Add((int)comp.Time.FrameCount);
            }
        }
        comp.StartRoutine(Body());
        host.Step(30);
        Assert.Equal([6, 12, 18], at);
    }

    [Fact]
    public void Nesting_runs_inner_bodies_in_turn_and_a_stop_inside_one_ends_them_all()
    {
        var (host, comp) = Make();
        var order = new List<string>();
        IEnumerator Deepest() { order.Add("deepest"); yield return null; order.Add("deepest done"); }
        IEnumerator Inner() { yield return Deepest(); order.Add("inner done"); yield return new WaitForSeconds(10); order.Add("inner late"); }
        IEnumerator Outer() { yield return Inner(); order.Add("outer done"); }
        var r = comp.StartRoutine(Outer());
        host.Step(3);
        Assert.Equal(["deepest", "deepest done", "inner done"], order);
        comp.StopRoutine(r);
        // Runs past Inner's ten-second wait, so if any level of the nest outlived the stop, "inner
        // late" or "outer done" would join the list.
        host.RunSeconds(11);
        Assert.Equal(["deepest", "deepest done", "inner done"], order);
        Assert.False(r.IsRunning);
    }
}
