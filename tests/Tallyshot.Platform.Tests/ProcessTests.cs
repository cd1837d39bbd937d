/*
 * Checks what lives as long as the process against what lives as long as one engine, and how work
 * gets onto the frame thread. Engine.Start replaces Engine.Current, ends the previous engine and
 * runs the registered resets, so each test begins with a start of its own. Frame numbers count
 * from that start, which is why the expected values are small and fixed. Resets are registered for
 * the whole process and outlast the test that adds them.
 */
using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class ProcessTests
{
    static readonly ProcessInstance<string> Registered = new("ProcessTests.Registered");

    [Fact]
    public void A_registered_instance_lasts_for_the_engine_and_a_new_engine_drops_it()
    {
        Engine.Start(new EngineOptions { Seed = 1 });
        Registered.Set("first");
        Engine.Current.RunFrame();
        Assert.Equal("first", Registered.Value);
        Engine.Start(new EngineOptions { Seed = 1 });
        Assert.Null(Registered.Value);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_in_the_next_frame_on_the_frame_thread()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        e.RunFrame();
        int frameThread = Environment.CurrentManagedThreadId;
        int ranOn = -1, ranInFrame = -1, runs = 0;
        // The outer lambda runs on the worker and only posts; the inner one records where and when
        // it ran. Join makes sure the post has happened before the checks, so zero runs means the
        // work is queued and not merely late.
        var worker = new Thread(() => e.MainThread.Post(() => { ranOn = Environment.CurrentManagedThreadId; ranInFrame = e.Time.FrameCount; runs++; }));
        worker.Start();
        worker.Join();
        Assert.Equal(0, runs);
        Assert.Equal(1, e.MainThread.Pending);

        e.RunFrame();
        // The second frame shows that the work is taken off the queue once run: the count stays at
        // 1. One frame had passed before the post, so it runs in frame 2.
        e.RunFrame();
        Assert.Equal(1, runs);
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(2, ranInFrame);
        Assert.Equal(0, e.MainThread.Pending);
    }

    [Fact]
    public void Queued_work_that_fails_is_logged_and_the_rest_runs_and_work_it_queues_waits_a_frame()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        var order = new List<string>();
        e.MainThread.Post(() => throw new InvalidOperationException("bad notification"));
        // The inner post happens while frame 1 is working through the queue, and it is left for
        // frame 2. Work that posts itself again therefore cannot keep one frame from ending.
        e.MainThread.Post(() => { order.Add("second@" + e.Time.FrameCount); e.MainThread.Post(() => order.Add("queued@" + e.Time.FrameCount)); });
        e.RunFrame();
        e.RunFrame();
        Assert.Equal(new[] { "second@1", "queued@2" }, order);
        Assert.Equal(1, e.ErrorCount);
    }

    [Fact]
    public void Run_is_immediate_on_the_frame_thread_and_queued_from_elsewhere()
    {
        var e = Engine.Start(new EngineOptions { Seed = 1 });
        e.RunFrame();
        int runs = 0;
        e.MainThread.Run(() => runs++);
        Assert.Equal(1, runs);
        // The same call from another thread must not run there: after Join the count is still 1,
        // and the next frame makes it 2.
        var t = new Thread(() => e.MainThread.Run(() => runs++));
        t.Start();
        t.Join();
        Assert.Equal(1, runs);
        e.RunFrame();
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// Static because the registered reset outlives the test instance. Other engine starts in the
    /// process raise it too, so the test compares it with an earlier reading and not with a fixed
    /// number.
    /// </summary>
    static int resets;

    [Fact]
    public void Starting_the_engine_resets_process_state_and_replaces_the_old_engine()
    {
        ProcessState.RegisterReset("tests.process.counter", () => resets++);
        var old = Engine.Start(new EngineOptions { Seed = 1 });
        // Read after the first start, which has already run the reset once, so only the second
        // start is measured.
        int before = resets;
        old.Services.Set(new Journal());
        var fresh = Engine.Start(new EngineOptions { Seed = 2 });
        Assert.Equal(before + 1, resets);
        Assert.Same(fresh, Engine.Current);
        Assert.NotSame(old, fresh);
        Assert.Throws<ObjectDisposedException>(() => old.RunFrame());
        Assert.Null(fresh.Services.TryGet<Journal>());
        Assert.Equal(0, fresh.Time.FrameCount);
        Assert.Equal(0, fresh.ErrorCount);
        Assert.Equal(2, fresh.Random.Seed);
    }

    [Fact]
    public void A_failing_reset_is_reported_on_the_new_engine_and_the_other_resets_still_run()
    {
        int ran = 0;
        Engine? seen = null;
        ProcessState.RegisterReset("tests.process.failing", static () => throw new InvalidOperationException("bad reset"));
        ProcessState.RegisterReset("tests.process.after", () => { ran++; seen = Engine.Current; });
        try
        {
            var e = Engine.Start(new EngineOptions { Seed = 1 });
            Assert.Same(e, Engine.Current);
            Assert.Same(e, seen); // a reset that looks at the engine sees the new one
            Assert.Equal(1, ran);
            Assert.Equal(1, e.ErrorCount);
            Assert.Contains(e.LogBook.Snapshot(), l => l.Exception?.Contains("bad reset", StringComparison.Ordinal) == true);
        }
        finally
        {
            // The names stay registered after the test, so actions that do nothing take them over.
            // Otherwise later engine starts would log the failure, and tests that expect an
            // ErrorCount of 0 would break.
            ProcessState.RegisterReset("tests.process.failing", static () => { });
            ProcessState.RegisterReset("tests.process.after", static () => { });
        }
    }
}
