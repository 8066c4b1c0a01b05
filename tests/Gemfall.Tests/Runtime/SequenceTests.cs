/*
 * Checks the scheduler that steps iterator sequences once per frame: how long each kind of wait
 * lasts, in what order steps run, and how sequences end. Start runs a sequence up to its first
 * yield before it returns, and each later step comes from a ticked frame. Most tests write to the
 * shared log and use FramesUntil to turn the moment of an entry into a frame count at 30 frames
 * per second. The later tests cover stopping, failures, finally blocks and the reuse of sequence
 * objects.
 */
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class SequenceTests : RuntimeTest
{
    private readonly List<string> log = new();

    /// <summary>Frames ticked until the log holds an entry, or -1.</summary>
    private int FramesUntil(string entry, int max = 200)
    {
        // The tick comes before the look, so 1 means the first frame after the call. An entry that
        // was already in the log would also give 1, so entries awaited here must be new.
        for (var i = 1; i <= max; i++)
        {
            Frames();
            if (log.Contains(entry)) return i;
        }
        return -1;
    }

    /// <summary>
    /// One wait between two log entries: "before" appears inside the starting call, and "after"
    /// marks the frame in which the wait ended.
    /// </summary>
    private IEnumerator<object?> Waits(object? wait)
    {
        log.Add("before");
        yield return wait;
        log.Add("after");
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call()
    {
        var s = Scheduler.Start(Waits(null));
        Assert.Equal(["before"], log);
        Assert.True(s.IsRunning);
        Assert.Equal(1, FramesUntil("after"));
        Assert.False(s.IsRunning);
        Assert.Equal(0, Scheduler.Count);

        // A sequence that never yields is over when Start returns.
        var done = Scheduler.Start(Enumerable.Empty<object?>().GetEnumerator());
        Assert.False(done.IsRunning);
    }

    /// <summary>
    /// A time that falls between frames ends on the next one: 0.25 s is 7.5 frames and takes 8,
    /// while 0.01 s is 0.3 of a frame and takes 1. A null yield waits one frame.
    /// </summary>
    public static TheoryData<string, int> TimedWaits => new()
    {
        { "null", 1 }, { "seconds 0.25", 8 }, { "seconds 0.5", 15 }, { "seconds 1", 30 }, { "seconds 0.01", 1 },
        { "frames 1", 1 }, { "frames 5", 5 },
    };

    /// <summary>
    /// Theory rows carry waits as text and are turned into objects here. The invariant culture
    /// keeps "0.25" readable on a machine with a decimal comma, and text that matches neither form
    /// becomes a null yield.
    /// </summary>
    private static object? Make(string wait) => wait.Split(' ') switch
    {
        ["seconds", var s] => Wait.Seconds(float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)),
        ["frames", var f] => Wait.Frames(int.Parse(f)),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Waits_resume_after_exactly_their_frames_at_30_fps(string wait, int frames)
    {
        Scheduler.Start(Waits(Make(wait)));
        Assert.Equal(frames, FramesUntil("after"));
    }

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void A_sequence_started_during_a_frame_counts_its_wait_from_the_next(string wait, int frames)
    {
        // The probe logs to a list of its own, so the shared log holds only the sequence's
        // entries. The rest of the frame in which the sequence starts must not count towards its
        // wait.
        Engine.root.AddChild("n").AddComponent(new Probe("p", new List<string>()) { onStart = p => p.StartSequence(Waits(Make(wait))) });
        // The probe starts (and starts the sequence) in the first frame.
        Frames();
        Assert.Equal(["before"], log);
        Assert.Equal(frames, FramesUntil("after"));
    }

    [Fact]
    public void A_kept_wait_yielded_again_waits_its_whole_time_again()
    {
        // The same wait object is yielded twice. If it remembered the time it had already spent,
        // the second wait would end early instead of taking 8 frames again.
        var quarter = Wait.Seconds(0.25f);
        IEnumerator<object?> Twice()
        {
            yield return quarter;
            log.Add("one");
            yield return quarter;
            log.Add("two");
        }
        Scheduler.Start(Twice());
        Assert.Equal(8, FramesUntil("one"));
        Assert.Equal(8, FramesUntil("two"));
    }

    [Fact]
    public void A_wait_shared_by_sequences_times_each_from_its_own_yield_and_literal_lengths_allocate_nothing()
    {
        // Nothing else may allocate on this thread between the two readings. The allowance is zero
        // for both calls, including the first request for this length.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var quarter = Wait.Seconds(0.25f);
        var again = Wait.Seconds(0.25f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(quarter, again);
        // Lengths off the hundredths, and past the shared ones, are waits of their own and still exact.
        Assert.NotSame(Wait.Seconds(0.125f), Wait.Seconds(0.125f));

        IEnumerator<object?> Named(string id, Wait wait)
        {
            yield return wait;
            log.Add(id);
        }
        // The first sequence is due 8 frames after its start. After 3 frames the second begins on
        // the same wait object, so the first has 5 left and the second ends 3 frames after it, at
        // its own 8.
        Scheduler.Start(Named("first", quarter));
        Frames(3);
        Scheduler.Start(Named("second", again));
        Assert.Equal(5, FramesUntil("first"));
        Assert.Equal(3, FramesUntil("second"));
        Scheduler.Start(Named("long", Wait.Seconds(7.5f)));
        // 7.5 s at 30 frames per second is 225 frames, more than the helper's default limit of
        // 200, so a higher one is passed.
        Assert.Equal(225, FramesUntil("long", 300));
    }

    [Fact]
    public void Until_and_While_check_their_condition_every_frame()
    {
        var ready = false;
        Scheduler.Start(Waits(Wait.Until(() => ready)));
        // This condition is the negation of the one above, so a single change of the flag releases
        // both sequences in the same frame, in the order they were started.
        IEnumerator<object?> WhileBusy() { yield return Wait.While(() => !ready); log.Add("while"); }
        Scheduler.Start(WhileBusy());
        Frames(10);
        Assert.Equal(["before"], log);
        ready = true;
        Frames();
        Assert.Equal(["before", "after", "while"], log);
    }

    [Fact]
    public void Nested_iterators_run_inline_and_a_yielded_sequence_is_waited_for()
    {
        // Yields null the given number of times, so it ends that many frames after its first step.
        IEnumerator<object?> Inner(string id, int frames)
        {
            log.Add(id + " in");
            for (var i = 0; i < frames; i++) yield return null;
            log.Add(id + " out");
        }
        Sequence? other = null;
        IEnumerator<object?> Outer()
        {
            // The iterator is yielded directly, without Start, so it runs as part of this sequence
            // and its first step still happens inside the outer Start call.
            yield return Inner("a", 2);
            log.Add("after a");
            other = Scheduler.Start(Inner("b", 3));
            yield return other;
            log.Add("after b");
            yield return other; // already over: goes straight on
            log.Add("end");
        }
        Scheduler.Start(Outer());
        Assert.Equal(["a in"], log);
        Assert.Equal(2, FramesUntil("after a"));
        // The inner iterator's end, the code after it and the first step of b all fall in the same
        // frame; passing from one to the next costs no extra frame.
        Assert.Equal(["a in", "a out", "after a", "b in"], log);
        Assert.Equal(3, FramesUntil("after b"));
        // "end" is already there in the frame that logged "after b", because waiting for a
        // finished sequence takes no frame.
        Assert.Contains("end", log);
    }

    [Fact]
    public void A_sequence_started_inside_a_step_runs_its_first_step_at_once_and_resumes_next_frame()
    {
        IEnumerator<object?> Child() { log.Add("child 1"); yield return null; log.Add("child 2"); }
        IEnumerator<object?> Parent()
        {
            yield return null;
            Scheduler.Start(Child());
            log.Add("parent 2");
        }
        Scheduler.Start(Parent());
        Frames();
        // The child's first step runs inside the Start call, ahead of the parent's next line. The
        // child is not stepped a second time in the frame that started it.
        Assert.Equal(["child 1", "parent 2"], log);
        Frames();
        Assert.Equal(["child 1", "parent 2", "child 2"], log);
    }

    [Fact]
    public void Stopping_from_outside_from_inside_and_by_destroying_the_owner()
    {
        IEnumerator<object?> Forever(string id)
        {
            while (true) { log.Add(id); yield return null; }
        }
        var outside = Scheduler.Start(Forever("outside"));
        // Declared before the iterator so that it can be captured. The first step runs before
        // Start has returned a value to assign, so the iterator uses it only after its first
        // yield.
        Sequence? self = null;
        // Stop does not cut the running step short: the entry after it is still logged, and only
        // the step after the next yield is lost.
        IEnumerator<object?> StopsItself() { log.Add("self"); yield return null; self!.Stop(); log.Add("self after stop"); yield return null; log.Add("never"); }
        self = Scheduler.Start(StopsItself());
        var owner = Engine.root.AddChild("owner");
        var owned = Scheduler.Start(Forever("owned"), owner);
        var child = owner.AddChild("child");
        var ownedByChild = Scheduler.Start(Forever("child"), child);
        var killer = Engine.root.AddChild("killer");
        // Destroying the owner from inside a step behaves like Stop: the step runs on to its next
        // yield and is never resumed.
        IEnumerator<object?> DestroysOwnOwner() { yield return null; killer.Destroy(); log.Add("killer after destroy"); yield return null; log.Add("never"); }
        var killing = Scheduler.Start(DestroysOwnOwner(), killer);

        outside.Stop();
        // Destroying this node also destroys its child, which ends the sequence the child owns.
        owner.Destroy();
        Frames(3);

        Assert.False(outside.IsRunning || owned.IsRunning || ownedByChild.IsRunning || self.IsRunning || killing.IsRunning);
        // "outside", "owned" and "child" appear once each, from their starting calls, since they
        // were stopped before the first frame.
        Assert.Equal(["outside", "self", "owned", "child", "self after stop", "killer after destroy"], log);
        Assert.Equal(0, Scheduler.Count);

        // A destroyed owner starts nothing.
        log.Clear();
        Assert.False(Scheduler.Start(Forever("late"), owner).IsRunning);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("throws", "InvalidOperationException: boom")]
    [InlineData("yields 42", "it yielded 42 (Int32)")]
    public void A_failing_sequence_is_stopped_and_named_while_every_other_one_still_steps_that_frame(string fault, string logged)
    {
        // The fault comes one frame in and one level down, so it has to travel from a nested
        // iterator to the sequence that was started. The second case yields an int, which is not
        // something a sequence can wait for.
        IEnumerator<object?> Inner()
        {
            yield return null;
            if (fault == "throws") throw new InvalidOperationException("boom");
            yield return 42;
        }
        IEnumerator<object?> Fails()
        {
            // The enclosing iterator must be closed when the nested one fails, so that its finally
            // block runs.
            try { yield return Inner(); }
            finally { log.Add("outer finally"); }
        }
        IEnumerator<object?> Counts(string name) { while (true) { log.Add(name); yield return null; } }
        var failures = new List<SequenceFailure>();
        GameContext.Current.sequenceFailed = failures.Add;

        var before = Scheduler.Start(Counts("before"));
        var bad = Scheduler.Start(Fails());
        var after = Scheduler.Start(Counts("after"));
        // Drops the entries of the first steps, leaving only what the single frame below adds.
        log.Clear();
        Frames();

        Assert.False(bad.IsRunning);
        Assert.True(before.IsRunning && after.IsRunning);
        // The failing sequence sits between two healthy ones, so this order shows that its cleanup
        // happens in its own turn and that the one after it is still stepped.
        Assert.Equal(["before", "outer finally", "after"], log);
        var failure = Assert.Single(failures);
        // The failure carries the name of the iterator that was started, not of the nested one
        // that broke.
        Assert.Equal("SequenceTests.Fails", failure.sequence);
        Assert.Contains(GameLog.Recent, m => m.StartsWith("Sequence SequenceTests.Fails failed") && m.Contains(logged));
    }

    [Fact]
    public void A_stopped_sequence_runs_its_finally_blocks_whoever_stops_it()
    {
        var counter = 0;
        IEnumerator<object?> Counted()
        {
            // The counter holds the number of iterators that have begun but not yet run their
            // finally block, so it must return to 0 once all three are stopped.
            counter++;
            try { while (true) yield return Wait.Seconds(10); }
            finally { counter--; }
        }
        var stopped = Scheduler.Start(Counted());
        var owner = Engine.root.AddChild("Owner");
        // Run and Start are both used, because a destroyed owner has to clean up either kind.
        Scheduler.Run(Counted(), owner);
        Scheduler.Start(Counted(), owner);
        Frames();
        Assert.Equal(3, counter);

        stopped.Stop();
        owner.Destroy();
        Frames();
        Assert.Equal(0, counter);
    }

    [Fact]
    public void Recycled_sequences_start_afresh_and_allocate_no_sequence_once_the_pool_has_grown()
    {
        // A run that ends while waiting leaves nothing behind for the next one to trip over.
        Scheduler.Run(Waits(Wait.Seconds(0.25f)));
        Assert.Equal(8, FramesUntil("after"));
        log.Clear();
        Scheduler.Run(Waits(null));
        Assert.Equal(1, FramesUntil("after"));

        // A destroyed owner stops its run; the recycled object serves the next start normally.
        var owner = Engine.root.AddChild("Owner");
        log.Clear();
        Scheduler.Run(Waits(Wait.Frames(5)), owner);
        owner.Destroy();
        // Six frames outlast the wait of five, so a run that had survived its owner would have
        // logged "after" by now.
        Frames(6);
        Assert.Equal(["before"], log);
        log.Clear();
        Scheduler.Run(Waits(null));
        Assert.Equal(1, FramesUntil("after"));

        static IEnumerator<object?> OneFrame() { yield return null; }
        var routines = new IEnumerator<object?>[200];
        // The iterators are made in advance, because creating them allocates and would spoil the
        // measurement.
        for (var i = 0; i < routines.Length; i++) routines[i] = OneFrame();
        // The first hundred runs warm up the pool. The frame after each run lets its sequence
        // finish, so the object can be reused by the next.
        for (var i = 0; i < 100; i++) { Scheduler.Run(routines[i]); Frames(); }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 100; i < 200; i++) { Scheduler.Run(routines[i]); Frames(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
