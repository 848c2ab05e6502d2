/*
 * Exercises Loom in its two roles: queueing callbacks for the main thread, which run as frames are
 * pumped, and running work on a limited number of background threads. The queue tests record what
 * ran in a shared list and step the clock by exact amounts, so order and due times can be compared
 * exactly. The thread tests hold workers on semaphores and events or count how many overlap, then
 * wait for numThreads to return to 0 before they end.
 */
using Velkor.Core;
using Velkor.Engine;

namespace Velkor.Tests.services;

public sealed class LoomTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly List<string> _ran = [];

    public void Dispose() => _engine.Dispose();

    Action<object?> Record => p => _ran.Add((string)p!);

    /// <summary>Frames of a quarter second: the clock reads multiples of 0.25 exactly.</summary>
    void Frames(int count) => _engine.Frames(count, 0.25);

    [Fact]
    public void A_delayed_callback_runs_in_the_first_frame_whose_clock_reaches_its_due_time()
    {
        Frames(40);
        Assert.Equal(10.0, Time.GameTime);
        // Queued at 10.0 and due at 10.5: the frame at 10.25 must not run it, the one at 10.5
        // must, as reaching the due time is enough.
        Loom.QueueOnMainThread(Record, "half a second", 0.5f);
        Frames(1);
        Assert.Empty(_ran);
        Frames(1);
        Assert.Equal(10.5, Time.GameTime);
        Assert.Equal(["half a second"], _ran);
        Frames(4);
        Assert.Single(_ran);
    }

    [Fact]
    public void Due_callbacks_run_in_queueing_order_and_immediate_ones_before_them()
    {
        Loom.QueueOnMainThread(Record, "two", 2f);
        Loom.QueueOnMainThread(Record, "one", 1f);
        // A negative delay is already due, yet it still goes through the delayed queue and so runs
        // after "now", which was queued later.
        Loom.QueueOnMainThread(Record, "late", -1f);
        Loom.QueueOnMainThread(Record, "now");
        Frames(1);
        Assert.Equal(["now", "late"], _ran);
        // The clock goes from 0.25 to 2.75, which makes both due in one frame. "two" runs first
        // because it was queued first, although it was due later.
        _engine.Frames(1, 2.5);
        Assert.Equal(["now", "late", "two", "one"], _ran);
    }

    [Fact]
    public void A_callback_queued_by_a_callback_waits_for_the_next_frame()
    {
        Loom.QueueOnMainThread(_ =>
        {
            _ran.Add("first");
            Loom.QueueOnMainThread(Record, "queued by first");
        }, null);
        Frames(1);
        Assert.Equal(["first"], _ran);
        Frames(1);
        Assert.Equal(["first", "queued by first"], _ran);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("boom"), null);
        Loom.QueueOnMainThread(Record, "after the failure");
        Loom.QueueOnMainThread(Record, "delayed", -1f);
        Frames(1);
        Assert.Equal(["after the failure", "delayed"], _ran);
        Assert.Contains(_engine.Errors, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Callbacks_queued_from_pool_threads_run_on_the_main_thread()
    {
        var loom = Loom.Current;
        Assert.NotNull(loom);
        var threads = new List<int>();
        // The list needs no lock, because the callbacks that add to it run on the main thread, not
        // on the pool threads that queue them.
        Parallel.For(0, 4, _ => Loom.QueueOnMainThread(_ => threads.Add(Environment.CurrentManagedThreadId), null, 0.25f));
        Frames(2);
        Assert.Equal(Enumerable.Repeat(_engine.Runtime.MainThreadId, 4), threads);
        Assert.Same(loom, SceneObject.Find("Loom")!.GetComponent<Loom>());
    }

    [Fact]
    public void The_dispatcher_outlives_a_scene_load_and_once_disabled_refuses_new_work()
    {
        var loom = Loom.Current!;
        Scenes.LoadEmptyScene();
        Frames(1);
        Assert.Equal("Next", SceneManager.GetActiveScene().Name);
        Assert.True(EngineObject.IsAlive(loom));

        Loom.QueueOnMainThread(Record, "before");
        loom.Enabled = false;
        Assert.Null(Loom.Current);
        Assert.True(Loom.initialized);
        Assert.Throws<InvalidOperationException>(() => Loom.QueueOnMainThread(Record, "after"));
        // The refused call must not have added a second dispatcher beside the disabled one.
        Assert.Null(SceneObject.Find("Loom")?.GetComponents<Loom>().Find(l => l != loom));
    }

    [Fact]
    public void With_every_thread_busy_a_further_RunAsync_returns_only_after_one_has_ended()
    {
        using var release = new SemaphoreSlim(0);
        using var started = new CountdownEvent(Loom.maxThreads);
        for (var i = 0; i < Loom.maxThreads; i++)
        {
            Loom.RunAsync(() =>
            {
                started.Signal();
                release.Wait();
            });
        }
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(8, Loom.numThreads);

        using var ninthRan = new ManualResetEventSlim();
        using var ninthReturned = new ManualResetEventSlim();
        // The ninth call blocks its caller, so it gets a thread of its own and the test can go on
        // to free a place.
        new Thread(() =>
        {
            Loom.RunAsync(ninthRan.Set);
            ninthReturned.Set();
        }).Start();
        Assert.False(ninthReturned.Wait(TimeSpan.FromMilliseconds(300)));
        Assert.False(ninthRan.IsSet);

        // One permit ends one worker, and its place lets the ninth call through.
        release.Release();
        Assert.True(ninthReturned.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(ninthRan.Wait(TimeSpan.FromSeconds(10)));
        // Seven workers still wait; the eighth permit is simply left over.
        release.Release(Loom.maxThreads);
        SpinWait.SpinUntil(() => Loom.numThreads == 0, TimeSpan.FromSeconds(10));
        Assert.Equal(0, Loom.numThreads);
    }

    [Fact]
    public void The_limit_holds_for_many_callers_at_once_and_a_failing_callback_frees_its_place()
    {
        Loom.maxThreads = 2;
        var running = 0;
        var most = 0;
        // If the failing callback kept its place, numThreads could not fall back to 0 below.
        Loom.RunAsync(() => throw new InvalidOperationException("background boom"));
        Parallel.For(0, 12, new ParallelOptions { MaxDegreeOfParallelism = 6 }, _ => Loom.RunAsync(() =>
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            Thread.Sleep(20);
            Interlocked.Decrement(ref running);
        }));
        SpinWait.SpinUntil(() => Loom.numThreads == 0, TimeSpan.FromSeconds(20));
        Assert.Equal(0, Loom.numThreads);
        // The lower bound is 1, since the scheduler does not guarantee that two callbacks ever
        // overlap.
        Assert.InRange(most, 1, 2);
        Assert.Contains(_engine.Errors, e => e.Message.Contains("background boom"));
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes target between the read and
    /// the exchange, the loop reads again: with 1 seen and 2 to write, finding 2 already there ends
    /// it.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
