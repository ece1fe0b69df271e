/*
 * Checks that routines, delayed calls and tweens happen at their exact due times on a clock that
 * moves only when the host runs frames. The host can jump straight to the next due event, so tests
 * compare recorded times and, where it matters, the number of frames used. Most tests take a board
 * with one pawn from Scene, start work inside Run, advance time and then read the Probe's log. The
 * rest of the rules concern ownership: work ends with its component, and a failing routine is
 * reported and marked as faulted.
 */
using System.Collections;
using System.Numerics;

namespace Kavelo.Engine.Tests.Timing;

public class SchedulingTests
{
    /// <summary>
    /// Builds a fresh host for each call, so time starts at 0 and the log is empty. The Probe sits
    /// on the pawn, which makes the pawn's state decide whether its routines go on.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe, Node Pawn) Scene()
    {
        var host = new HeadlessHost();
        host.Device.Scenes.Register("board", () =>
        {
            var root = new Node("board");
            root.CreateChild("pawn").AddComponent<Probe>();
            return root;
        });
        host.Device.Scenes.LoadSceneNow("board");
        var pawn = host.Find("pawn");
        return (host, pawn.RequireComponent<Probe>(), pawn);
    }

    [Fact]
    public void Routine_delayed_call_and_tween_sequence_land_on_their_exact_times()
    {
        var (host, probe, pawn) = Scene();
        host.Run(() =>
        {
            probe.Routine = probe.StartRoutine(probe.WaitOneSecond());
            probe.Invoke(() => probe.Mark("delayed call"), 3);
            var seq = new Sequence();
            for (var i = 1; i <= 6; i++)
            {
                // A copy for each pass, because the callback runs after the loop has ended and
                // would otherwise see the final value of i.
                var step = i;
                seq.Append(Tween.Move(pawn, new Vector2(10 * step, 0), 0.23).OnComplete(() => probe.Mark($"step {step}")));
            }
            seq.OnComplete(() => probe.Mark("sequence done"));
            host.Device.Tweens.Play(seq);
        });

        host.RunFor(4);

        // ToDictionary throws on a repeated key, so this also proves that each event was logged
        // only once.
        var at = probe.Log.ToDictionary(l => l.What, l => l.At);
        Assert.Equal(0, at["routine started"]);
        Assert.Equal(1, at["routine resumed"]);
        Assert.Equal(3, at["delayed call"]);
        Assert.Equal(3 + HeadlessHost.FrameTime, at["routine saw the call"], 9); // conditions are checked on the next frame
        Assert.Equal(0.23, at["step 1"], 12);
        // Six steps of 0.23 s give 1.38 s. Each step starts at the exact end of the one before and
        // not at the next frame, so no frame time adds up along the way.
        Assert.Equal(1.38, at["step 6"], 12);
        Assert.Equal(1.38, at["sequence done"], 12);
        Assert.Equal(new Vector2(60, 0), pawn.Position);
        Assert.Equal(RoutineState.Completed, probe.Routine!.State);
    }

    [Fact]
    public void Tween_is_linear_between_its_ends()
    {
        var (host, _, pawn) = Scene();
        host.Run(() => host.Device.Tweens.Play(Tween.Move(pawn, new Vector2(100, -50), 2)));
        // 0.5 s of 2 s is a quarter of the way: (25, -12.5). One more second makes three quarters,
        // and the 5 s frame goes past the end but stops on the target.
        host.Frame(0.5);
        Assert.Equal(new Vector2(25, -12.5f), pawn.Position);
        host.Frame(1.0);
        Assert.Equal(new Vector2(75, -37.5f), pawn.Position);
        host.Frame(5);
        Assert.Equal(new Vector2(100, -50), pawn.Position);
    }

    public static TheoryData<string> WaysToStop => new() { "hide node", "disable component", "destroy node" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void Stopping_the_owner_stops_its_routines_and_delayed_calls(string how)
    {
        var (host, probe, pawn) = Scene();
        TimerHandle? call = null;
        host.Run(() =>
        {
            probe.Routine = probe.StartRoutine(probe.WaitOneSecond());
            call = probe.Invoke(() => probe.Mark("delayed call"), 3);
        });
        // Stops at 0.5 s, before the routine would resume at 1 s and the call would fire at 3 s.
        // The 5 s run afterwards passes both times, so their absence from the log means something.
        host.RunFor(0.5);
        switch (how)
        {
            case "hide node": pawn.SetActive(false); break;
            case "disable component": probe.Enabled = false; break;
            case "destroy node": pawn.Destroy(); break;
        }
        host.RunFor(5);

        // Work cut off by its owner ends as Stopped or Cancelled, which keeps it apart from work
        // that completed.
        Assert.Equal(RoutineState.Stopped, probe.Routine!.State);
        Assert.Equal(TimerState.Cancelled, call!.State);
        Assert.DoesNotContain(probe.Log, l => l.What is "routine resumed" or "delayed call");
    }

    [Fact]
    public void Cancelled_call_never_fires_and_nested_routines_run_inline()
    {
        var (host, probe, _) = Scene();
        IEnumerator Inner()
        {
            probe.Mark("inner start");
            yield return Wait.Seconds(0.5);
            probe.Mark("inner end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            probe.Mark("outer after inner");
            yield return null;
            probe.Mark("next frame");
        }
        host.Run(() =>
        {
            // The handle is cancelled right away, and the run goes past 1 s to show that the call
            // stays silent.
            probe.Invoke(() => probe.Mark("cancelled"), 1).Cancel();
            probe.StartRoutine(Outer());
        });
        host.RunFor(2, maxStep: 10);

        Assert.Equal(["inner start", "inner end", "outer after inner", "next frame"], probe.Log.Select(l => l.What));
        // Entry 2 is "outer after inner". It has the same time as the inner routine's end, so
        // returning to the caller costs no extra frame.
        Assert.Equal(0.5, probe.Log[2].At);
    }

    [Fact]
    public void Routines_nested_three_deep_return_to_each_caller_in_order()
    {
        var (host, probe, _) = Scene();
        IEnumerator Empty()
        {
            probe.Mark("empty");
            yield break;
        }
        IEnumerator Deep()
        {
            // Yielding a routine that ends without waiting must hand control straight back, so the
            // wait below starts at 0.
            yield return Empty();
            yield return Wait.Seconds(1);
            probe.Mark("deep end");
        }
        IEnumerator Middle()
        {
            yield return Deep();
            probe.Mark("middle after deep");
            yield return Empty();
            yield return Wait.Seconds(0.5);
        }
        Routine? outer = null;
        IEnumerator Outer()
        {
            yield return Middle();
            probe.Mark("outer end");
        }
        host.Run(() => outer = probe.StartRoutine(Outer()));
        host.RunFor(3, maxStep: 10);

        Assert.Equal(["empty", "deep end", "middle after deep", "empty", "outer end"], probe.Log.Select(l => l.What));
        // The first "empty" is at 0, and Deep ends after its 1 s wait. Middle and the second Empty
        // follow at that same time, then 0.5 s more brings the outer end to 1.5.
        Assert.Equal([0, 1, 1, 1, 1.5], probe.Log.Select(l => l.At));
        Assert.Equal(RoutineState.Completed, outer!.State);
    }

    [Fact]
    public void Failing_routine_is_reported_with_what_it_was_doing()
    {
        var (host, probe, _) = Scene();
        var errors = new List<string>();
        // A failure inside a routine comes out through the device's Errors signal and does not
        // escape from RunFor.
        host.Device.Errors.AddListener(e => errors.Add(e.Doing + ": " + e.Error.Message));
        IEnumerator Broken()
        {
            yield return Wait.Seconds(1);
            throw new InvalidOperationException("boom");
        }
        Routine? r = null;
        host.Run(() => r = probe.StartRoutine(Broken()));
        host.RunFor(2);

        Assert.Equal(RoutineState.Faulted, r!.State);
        Assert.Single(errors);
        // The report names the component and the path of its node, so a failure can be traced to
        // its owner.
        Assert.Contains("Probe on 'board/pawn'", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void Time_jumps_to_the_next_due_event_so_long_waits_cost_few_frames()
    {
        var (host, probe, _) = Scene();
        host.Run(() => probe.Invoke(() => probe.Mark("after 480 s"), 480));
        var frames = host.Device.FrameCount;
        // The largest step is above 480, so it does not cut the jump to the due time into pieces.
        host.RunUntil(() => probe.Log.Count > 0, maxStep: 1000);
        Assert.Equal(480, probe.Log[0].At);
        Assert.True(host.Device.FrameCount - frames <= 2, $"took {host.Device.FrameCount - frames} frames");
    }

    [Fact]
    public void A_callback_posted_to_another_device_runs_without_the_clock_moving()
    {
        var clock = new ManualClock();
        var a = new HeadlessHost("a", clock);
        var b = new HeadlessHost("b", clock);
        // A negative value means not received yet, since the clock never goes below 0.
        var receivedAt = -1.0;
        // b runs after a in each round, so a sees b's post only in a later frame.
        b.Device.Scheduler.Delay(10, () => a.Device.Post(() => receivedAt = a.Device.Time));

        // Both hosts share one clock. At 10 s the post arrives when a has already had its turn, so
        // another round has to run at the same time. Moving the clock first would record a time
        // later than 10.
        HeadlessHost.RunUntil([a, b], () => receivedAt >= 0, 100, maxStep: 5);

        Assert.Equal(10, receivedAt);
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 1)]
    public void A_jumping_host_lands_on_each_step_or_only_on_the_end_of_a_sequence(bool landOnSteps, int frames)
    {
        var (host, probe, pawn) = Scene();
        // When true, a jump stops at the end of each step, which takes six frames here. When
        // false, it goes straight to the sequence's end in one.
        host.Device.Tweens.LandOnSteps = landOnSteps;
        var seq = new Sequence();
        for (var i = 1; i <= 6; i++)
        {
            var step = i;
            seq.Append(Tween.Move(pawn, new Vector2(10 * step, 0), 0.23).OnComplete(() => probe.Mark($"step {step}")));
        }
        var done = false;
        seq.OnComplete(() => done = true);
        host.Run(() => host.Device.Tweens.Play(seq));
        var before = host.Device.FrameCount;

        host.RunUntil(() => done, maxStep: 1000);

        Assert.Equal(1.38, host.Now, 9);
        Assert.Equal(new Vector2(60, 0), pawn.Position);
        // All six step callbacks run in both modes, even when a single frame covers the whole
        // sequence.
        Assert.Equal(6, probe.Log.Count(l => l.What.StartsWith("step")));
        Assert.Equal(frames, host.Device.FrameCount - before);
    }
}
