/*
 * Runs coroutines and one awaited task on a test engine whose frames are advanced by hand, and
 * checks when they resume, stop or fail. Each test gets a fresh engine and a behaviour from Setup,
 * starts its iterators on that behaviour, then runs a chosen number of frames of a chosen length.
 * StartCoroutine itself runs an iterator up to its first wait, so some effects are there before
 * the first frame. Results come back through captured locals or a journal, which notes frame
 * numbers where timing matters.
 */
using System.Collections;

namespace Velkor.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The engine is created before the object that is to live in it, and the caller owns it: each
    /// test disposes it with its own using.
    /// </summary>
    static (EngineFixture Fixture, Host Host) Setup()
    {
        var f = new EngineFixture();
        return (f, new SceneObject("host").AddComponent<Host>());
    }

    [Fact]
    public void Wait_for_seconds_resumes_in_the_first_frame_whose_game_clock_reaches_the_time()
    {
        var (f, host) = Setup();
        using var _ = f;
        // Starting at 10.0 rather than 0 shows that the wait counts from the moment it begins:
        // measured from zero, 0.5 seconds would be over at once.
        f.Frames(100, 0.1); // the game clock now reads 10.0
        double? resumedAt = null;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.5);
            resumedAt = Time.GameTime;
        }
        host.StartCoroutine(Routine());

        // The wait is due at 10.5, so 10.48 is still too early and the fifth frame, at 10.60, is
        // the first to reach it.
        f.Frames(4, 0.12); // 10.12 10.24 10.36 10.48
        Assert.Null(resumedAt);
        f.Frames(1, 0.12);
        Assert.Equal(10.6, resumedAt!.Value, 6);
    }

    [Fact]
    public void Realtime_waits_ignore_a_paused_game_clock()
    {
        var (f, host) = Setup();
        using var _ = f;
        var gameDone = false;
        var realDone = false;
        IEnumerator Game()
        {
            yield return new WaitForSeconds(0.3);
            gameDone = true;
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.3);
            realDone = true;
        }
        // With a scale of 0 the five frames add 0.5 seconds of real time, past the 0.3 asked for,
        // but nothing to the game clock.
        Time.TimeScale = 0;
        host.StartCoroutine(Game());
        host.StartCoroutine(Real());

        f.Frames(5, 0.1);

        Assert.True(realDone);
        Assert.False(gameDone);
    }

    [Fact]
    public void Nested_routines_and_wait_objects_run_to_the_end_before_the_outer_one_goes_on()
    {
        var (f, host) = Setup();
        using var _ = f;
        var journal = new List<string>();
        var operation = new ManualOperation();
        IEnumerator Inner()
        {
            journal.Add($"inner {Time.FrameCount}");
            yield return new WaitForSeconds(0.25);
            journal.Add($"inner after wait {Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            journal.Add($"outer {Time.FrameCount}");
            yield return Inner();
            journal.Add($"outer after inner {Time.FrameCount}");
            yield return operation;
            journal.Add($"outer after operation {Time.FrameCount}");
            // Unlike the bare iterator above, this inner routine is started on its own and the
            // outer one waits on its handle; both forms must hold the outer routine back.
            yield return host.StartCoroutine(Inner());
            journal.Add($"outer after started routine {Time.FrameCount}");
        }
        host.StartCoroutine(Outer());

        f.Frames(5, 0.1); // frames 1..5: the inner wait ends at frame 3 (0.3 ≥ 0.25)
        // Finishing between frames 5 and 6 lets the outer routine go on in frame 6. It starts the
        // second inner routine in that same frame, whose wait ends three frames later, at frame 9.
        operation.Finish();
        f.Frames(5, 0.1);

        Assert.Equal(
        [
            "outer 0", "inner 0", "inner after wait 3", "outer after inner 3",
            "outer after operation 6", "inner 6", "inner after wait 9", "outer after started routine 9",
        ], journal);
    }

    [Fact]
    public void Stopping_a_routine_stops_what_it_waits_on_and_runs_its_finally_blocks()
    {
        var (f, host) = Setup();
        using var _ = f;
        var journal = new List<string>();
        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    journal.Add("inner step");
                    yield return null;
                }
            }
            finally
            {
                journal.Add("inner finally");
            }
        }
        IEnumerator Waiter(Coroutine other)
        {
            yield return other;
            journal.Add("waiter went on");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            journal.Add("outer went on");
        }
        var outer = host.StartCoroutine(Outer());
        var started = host.StartCoroutine(Inner());
        host.StartCoroutine(Waiter(started));
        journal.Clear();
        // This waiter and the routine it awaits both take their first step here, so the journal is
        // cleared afterwards to count only what stopping and the two frames add.
        var waiting = host.StartCoroutine(Waiter(host.StartCoroutine(Inner())));
        journal.Clear();

        host.StopCoroutine(outer);
        host.StopCoroutine(waiting);
        // Only the routine held in started is left running, and one step in each of the two frames
        // gives the expected two.
        f.Frames(2);

        Assert.True(outer.IsFinished);
        Assert.DoesNotContain("outer went on", journal);
        Assert.Equal(2, journal.Count(j => j == "inner finally")); // the outer's nested step and the awaited routine
        Assert.Equal(2, journal.Count(j => j == "inner step")); // only the unrelated routine still steps

    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive_or_is_destroyed()
    {
        var (f, host) = Setup();
        using var _ = f;
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var first = host.StartCoroutine(Count());
        f.Frames(2);
        host.SceneObject.SetActive(false);
        // No frame runs between deactivation and this check, so the routine has to end within
        // SetActive itself.
        Assert.True(first.IsFinished);
        host.SceneObject.SetActive(true);
        var second = host.StartCoroutine(Count());
        EngineObject.DestroyImmediate(host.SceneObject);
        // Read after the destruction, so a single further step in the next three frames would
        // show.
        var before = steps;
        f.Frames(3);

        Assert.True(second.IsFinished);
        Assert.Equal(before, steps);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (f, host) = Setup();
        using var _ = f;
        host.SceneObject.SetActive(false);

        var routine = host.StartCoroutine(Enumerable.Empty<object>().GetEnumerator());

        // A refused start still returns a routine, already finished. The logged error tells this
        // apart from an empty routine that simply ran out.
        Assert.True(routine.IsFinished);
        Assert.Contains(f.Errors, e => e.Message.Contains("could not start"));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_the_loop_goes_on()
    {
        var (f, host) = Setup();
        using var _ = f;
        IEnumerator Faulty()
        {
            // The wait moves the exception into the first frame, so that the loop has to catch it
            // and not the caller of StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var routine = host.StartCoroutine(Faulty());

        f.Frames(3);

        Assert.True(routine.IsFinished);
        var logged = Assert.Single(f.Errors);
        Assert.Equal(LogLevel.Exception, logged.Level);
        Assert.Contains("routine broke", logged.StackTrace);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void Await_in_a_behaviour_comes_back_on_the_main_thread()
    {
        var (f, host) = Setup();
        using var _ = f;
        int? continuedOn = null;
        async Task Work()
        {
            // The work hops to a pool thread, and the await resumes through the context captured
            // in Start, so frames must keep running until the continuation has been carried out.
            await Task.Run(() => Thread.Sleep(10));
            continuedOn = Environment.CurrentManagedThreadId;
        }
        var awaiter = host.SceneObject.AddComponent<Awaiter>();
        awaiter.work = Work;

        f.FramesUntil(() => continuedOn is not null);

        Assert.Equal(f.Runtime.MainThreadId, continuedOn);
    }

    /// <summary>
    /// Starts its work from the engine's own Start call and drops the task. The work must be set
    /// before the first frame, as Start does not check for null.
    /// </summary>
    sealed class Awaiter : Behaviour
    {
        public Func<Task>? work;

        protected override void Start() => _ = work!();
    }

    /// <summary>
    /// Lets a test choose the moment an operation completes.
    /// </summary>
    sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
