/*
 * Steps a real runtime through EngineFixture and checks what behaviours, clocks and object
 * lifetimes show after each frame. Every test makes its fixture first, since scene objects and the
 * static Time, Application and SceneManager are used against the running engine. Small behaviours
 * count their calls, so a test adds them, runs frames of a chosen length and compares the counts.
 * The teardown test reads the order of calls from Recorder's static journal instead.
 */
namespace Velkor.Engine.Tests.Core;

public class FrameLoopTests
{
    sealed class Thrower : Behaviour
    {
        public int updates;

        protected override void Update()
        {
            // Counted before the throw, so the number in the message is that of the failing call:
            // the second error reads "update 2 failed".
            updates++;
            throw new InvalidOperationException($"update {updates} failed");
        }
    }

    sealed class Counter : Behaviour
    {
        public int updates;
        public int fixedSteps;

        protected override void Update() => updates++;

        protected override void FixedUpdate() => fixedSteps++;
    }

    [Fact]
    public void An_exception_in_update_is_logged_with_its_stack_and_the_loop_goes_on()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("o");
        var thrower = obj.AddComponent<Thrower>();
        // Sits on the same object after the thrower, so its count of 3 shows that the exception
        // did not cut the rest of the frame short.
        var counter = obj.AddComponent<Counter>();

        f.Frames(3);

        Assert.Equal(3, thrower.updates);
        Assert.Equal(3, counter.updates);
        var errors = f.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains(nameof(Thrower), e.StackTrace));
        Assert.Contains("update 2 failed", errors[1].Message);
    }

    /// <summary>
    /// Only time after the first frame counts towards steps: 0.011 + 0.011 = 0.022 gives one step
    /// of 0.02 and leaves 0.002 over. For the 5 s stall the expected count is the cap, not 5.0 /
    /// 0.02 = 250.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02, 0.02, 0.02 }, 2)] // the first frame only starts the behaviour
    [InlineData(new[] { 0.02, 0.05, 0.05 }, 5)] // 0.1 s after the start: five steps of 0.02
    [InlineData(new[] { 0.02, 0.011, 0.011 }, 1)] // steps come when enough time has gathered
    [InlineData(new[] { 0.02, 5.0 }, Runtime.MaxFixedStepsPerFrame)] // a long stall does not snowball
    public void Physics_steps_follow_the_accumulated_time(double[] frames, int expectedSteps)
    {
        using var f = new EngineFixture();
        var counter = new SceneObject("o").AddComponent<Counter>();

        foreach (var length in frames)
        {
            f.Frames(1, length);
        }

        Assert.Equal(expectedSteps, counter.fixedSteps);
    }

    [Fact]
    public void Clocks_move_with_frames_and_the_time_scale()
    {
        using var f = new EngineFixture();
        f.Frames(10, 0.1);
        Time.TimeScale = 0.5;
        f.Frames(10, 0.1);

        // Ten frames of 0.1 at full speed and ten at half give 1.0 + 0.5 of game time, while real
        // time ignores the scale.
        Assert.Equal(1.5, Time.GameTime, 9);
        Assert.Equal(2.0, Time.RealTime, 9);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        Assert.Equal(20, Time.FrameCount);
    }

    [Fact]
    public void Quit_ends_the_run_after_the_current_frame()
    {
        using var f = new EngineFixture();
        var counter = new SceneObject("o").AddComponent<Counter>();
        // Posted work runs inside the first frame, which still completes and is counted; maxFrames
        // only bounds the run should the quit not take.
        f.Runtime.Post(() => Application.Quit());

        f.Runtime.Run(maxFrames: 100);

        Assert.Equal(1, f.Runtime.FrameCount);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Ending_the_runtime_disables_and_destroys_every_object()
    {
        Recorder.Journal.Clear();
        // Must be set before AddComponent: the recorder's tag field copies it during construction,
        // ahead of OnCreate.
        Recorder.NextTag = "a";
        // Held without using, because the journal is read after the disposal that the test itself
        // triggers.
        var f = new EngineFixture();
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        kept.AddComponent<Recorder>();
        Recorder.NextTag = "b";
        new SceneObject("plain").AddComponent<Recorder>();

        f.Dispose();

        // The plain object goes before the kept one, and each is disabled before it is destroyed.
        // No Start appears because no frame ran.
        Assert.Equal("a.OnCreate a.OnEnable b.OnCreate b.OnEnable b.OnDisable b.OnDestroy a.OnDisable a.OnDestroy",
            string.Join(' ', Recorder.Journal));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_is_alive_tells()
    {
        using var f = new EngineFixture();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var counter = child.AddComponent<Counter>();

        // Only the parent is named; the child and its component must go with it when the frame
        // ends.
        EngineObject.Destroy(parent);
        Assert.True(EngineObject.IsAlive(child));
        f.Frames(1);

        Assert.False(EngineObject.IsAlive(parent));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(counter));
        Assert.False(EngineObject.IsAlive(null));
        Assert.Null(SceneObject.Find("parent"));
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
    }

    [Fact]
    public void Thousands_of_behaviours_without_frame_calls_join_no_phase_list()
    {
        using var f = new EngineFixture();
        var obj = new SceneObject("idle");
        for (var i = 0; i < 10_000; i++)
        {
            obj.AddComponent<Idle>();
        }
        obj.AddComponent<Counter>();
        f.Frames(2);

        // Of the 10,001 behaviours only the Counter overrides a frame call, so it alone is listed.
        Assert.Equal(1, f.Runtime.UpdatedBehaviourCount);
    }

    sealed class Idle : Behaviour
    {
    }
}
