/*
 * Checks that frame calls can be chosen per instance, through TakePhases, and not only by what a
 * type overrides. Forwarder overrides the frame calls and logs each one it gets, while Plain
 * overrides none. Tests take phases from outside through the public Take, run frames, then compare
 * the logged calls or the runtime's count of updated behaviours.
 */
using Velkor.Engine.Testing;

namespace Velkor.Engine.Tests.Core;

public sealed class InstancePhaseTests
{
    /// <summary>Overrides every frame call, like a forwarder, and takes only the phases it is told to.</summary>
    sealed class Forwarder : Behaviour
    {
        public readonly List<string> calls = [];

        public BehaviourPhases initial = BehaviourPhases.None;

        public void Take(BehaviourPhases phases) => TakePhases(phases);

        /// <summary>
        /// Runs while the component is being added, so with None the instance is off the lists
        /// before any frame, although its type overrides the calls.
        /// </summary>
        protected override void OnCreate() => TakePhases(initial);

        protected override void Start() => calls.Add("Start");

        protected override void Update() => calls.Add("Update");

        protected override void LateUpdate() => calls.Add("LateUpdate");

        protected override void FixedUpdate() => calls.Add("FixedUpdate");
    }

    [Fact]
    public void Behaviours_that_take_no_phase_are_on_no_frame_list()
    {
        using var engine = new EngineFixture();
        var forwarders = Enumerable.Range(0, 100).Select(_ => new SceneObject("f").AddComponent<Forwarder>()).ToList();

        engine.Frames(3);

        Assert.Equal(0, engine.Runtime.UpdatedBehaviourCount);
        Assert.All(forwarders, f => Assert.Empty(f.calls));
    }

    [Fact]
    public void Each_instance_gets_only_the_calls_it_took()
    {
        using var engine = new EngineFixture();
        var both = new SceneObject("a").AddComponent<Forwarder>();
        both.Take(BehaviourPhases.Start | BehaviourPhases.Update);
        var late = new SceneObject("b").AddComponent<Forwarder>();
        // Start is not among the phases taken, so LateUpdate is expected without a Start before
        // it.
        late.Take(BehaviourPhases.LateUpdate);

        engine.Frames(2);

        Assert.Equal(["Start", "Update", "Update"], both.calls);
        Assert.Equal(["LateUpdate", "LateUpdate"], late.calls);
    }

    [Fact]
    public void A_live_behaviour_that_takes_new_phases_starts_before_its_first_update()
    {
        using var engine = new EngineFixture();
        var forwarder = new SceneObject("f").AddComponent<Forwarder>();
        engine.Frames(2);

        forwarder.Take(BehaviourPhases.Start | BehaviourPhases.Update);
        engine.Frames(2);
        // Each Take replaces the earlier set: None drops Update, so the last two frames add no
        // calls.
        forwarder.Take(BehaviourPhases.None);
        engine.Frames(2);

        Assert.Equal(["Start", "Update", "Update"], forwarder.calls);
        Assert.Equal(0, engine.Runtime.UpdatedBehaviourCount);
    }

    [Fact]
    public void A_phase_the_type_does_not_override_cannot_be_taken()
    {
        using var engine = new EngineFixture();
        var recorder = new SceneObject("r").AddComponent<Plain>();
        // Plain overrides neither phase, so asking for them must leave it off the update list.
        recorder.Take(BehaviourPhases.Update | BehaviourPhases.FocusChanged);

        engine.Frames(1);

        Assert.Equal(0, engine.Runtime.UpdatedBehaviourCount);
    }

    sealed class Plain : Behaviour
    {
        public void Take(BehaviourPhases phases) => TakePhases(phases);
    }
}
