/*
 * Drives BehaviourAdapter.Adaptor, the engine component that carries a script object, through
 * creation, frames, disabling and destruction, and compares the calls the script wrote in its
 * journal with the order expected. A test that needs a running engine creates an EngineFixture
 * before any scene object, attaches a script through Attach, then steps time with Frames. Calls
 * that the engine defers, such as destruction, show up only after the next Frames call. The last
 * two tests build adaptors outside any scene object and so need no engine.
 */
using Velkor.Engine;
using Velkor.Engine.Scripting;

namespace Velkor.Tests.script_host.adaptors;

public sealed class BehaviourAdapterTests
{
    /// <summary>Adds the component first and hands it its script object after, as scripts and class binding do.</summary>
    static BehaviourAdapter.Adaptor Attach(object script, bool enabled = true, Action<BehaviourAdapter.Adaptor>? configure = null)
    {
        // The enabled state and the extra settings go in before the script object and before
        // RunCreation, so that creation already sees them. Set afterwards, a component meant to
        // start disabled would have enabled its script first.
        var adaptor = new SceneObject("script").AddComponent<BehaviourAdapter.Adaptor>();
        adaptor.Enabled = enabled;
        configure?.Invoke(adaptor);
        adaptor.Instance = script;
        adaptor.RunCreation();
        return adaptor;
    }

    [Fact]
    public void A_script_added_by_a_script_is_created_once_then_enabled_then_updated_every_frame()
    {
        using var engine = new EngineFixture();
        var script = new FullScript();
        var adaptor = Attach(script);

        // The first frame gives Start, Update and LateUpdate, the second only Update and
        // LateUpdate.
        engine.Frames(2);
        // Creation already ran in Attach, so this second call must leave no second OnCreate in the
        // journal. Switching off and on then adds OnDisable and OnEnable at once, but no new
        // Start.
        adaptor.RunCreation();
        adaptor.Enabled = false;
        adaptor.Enabled = true;
        // Destruction waits for the coming frame, which still delivers Update and LateUpdate
        // before OnDisable and OnDestroy.
        EngineObject.Destroy(adaptor.SceneObject);
        engine.Frames(1);

        Assert.Equal(
            ["OnCreate", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnEnable",
                "Update", "LateUpdate", "OnDisable", "OnDestroy"],
            script.journal);
        Assert.True(adaptor.CreationRan);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void A_script_without_a_creation_method_never_gets_its_enable_method_but_gets_the_rest()
    {
        using var engine = new EngineFixture();
        var script = new NoCreationScript();
        var adaptor = Attach(script);

        engine.Frames(1);
        adaptor.Enabled = false;
        adaptor.Enabled = true;
        EngineObject.Destroy(adaptor.SceneObject);
        engine.Frames(1);

        // Read in order: the first frame, the switch off, nothing for the switch on, the second
        // frame, then the two calls of the destruction.
        Assert.Equal(["Update", "OnDisable", "Update", "OnDisable", "OnDestroy"], script.journal);
        // Attach did call RunCreation, but the flag stays false because the script has no creation
        // method to run.
        Assert.False(adaptor.CreationRan);
    }

    /// <summary>
    /// Either flag alone is enough to silence the adaptor. The text only names the case in the
    /// failure message.
    /// </summary>
    public static TheoryData<string, Action<BehaviourAdapter.Adaptor>> Silencers => new()
    {
        { "script-side behaviour", a => a.isVkBehaviour = true },
        { "not an engine behaviour", a => a.isEngineBehaviour = false },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void A_silenced_adaptor_forwards_creation_only(string why, Action<BehaviourAdapter.Adaptor> silence)
    {
        using var engine = new EngineFixture();
        var script = new FullScript();
        // The flag is set through configure, before the script object is handed over, so OnEnable
        // inside Attach is held back as well.
        var adaptor = Attach(script, configure: silence);

        engine.Frames(2);
        adaptor.Enabled = false;
        adaptor.Enabled = true;
        EngineObject.Destroy(adaptor.SceneObject);
        engine.Frames(1);

        Assert.True(script.journal.SequenceEqual(["OnCreate"]), $"{why}: {string.Join(", ", script.journal)}");
    }

    [Fact]
    public void A_disabled_component_creates_its_script_but_enables_it_only_when_enabled()
    {
        using var engine = new EngineFixture();
        var script = new FullScript();
        var adaptor = Attach(script, enabled: false);
        engine.Frames(1);
        // A copy is needed because the journal goes on growing; the list itself would show the
        // later calls too and fail the first assertion.
        var beforeEnable = script.journal.ToArray();

        adaptor.Enabled = true;
        engine.Frames(1);

        Assert.Equal(["OnCreate"], beforeEnable);
        Assert.Equal(["OnCreate", "OnEnable", "Start", "Update", "LateUpdate"], script.journal);
    }

    [Fact]
    public void A_script_on_an_inactive_object_is_created_once_and_enabled_once_when_the_object_wakes()
    {
        using var engine = new EngineFixture();
        var obj = new SceneObject("asleep");
        // The object sleeps before the component is added, so OnEnable cannot run during creation
        // and has to wait for SetActive(true).
        obj.SetActive(false);
        var adaptor = obj.AddComponent<BehaviourAdapter.Adaptor>();
        var script = new FullScript();
        adaptor.Instance = script;
        // Creation is run by hand while the object sleeps; waking it must not run OnCreate a
        // second time.
        adaptor.RunCreation();

        obj.SetActive(true);
        engine.Frames(1);

        Assert.Equal(["OnCreate", "OnEnable", "Start", "Update", "LateUpdate"], script.journal);
    }

    [Fact]
    public void A_script_behaviour_acts_through_the_component_that_carries_it()
    {
        using var engine = new EngineFixture();
        var script = new SelfAwareScript();
        var adaptor = Attach(script);

        // Each frame's Update moves the script's own Transform by 1 along x. That is the
        // component's transform, so three frames give (3, 0, 0), and the two frames after the
        // switch off add nothing.
        engine.Frames(3);
        // Switched off through the script, yet read back from the adaptor below: the two share one
        // enabled state.
        script.Enabled = false;
        var stepsWhileEnabled = script.routineSteps;
        engine.Frames(2);

        Assert.Equal(["Start on script"], script.journal);
        Assert.Same(adaptor.SceneObject, script.SceneObject);
        Assert.Equal(new Vector3(3, 0, 0), adaptor.Transform.LocalPosition);
        Assert.False(adaptor.Enabled);
        Assert.False(script.IsActiveAndEnabled);
        // Three frames give three steps, or four if starting the routine already takes one; both
        // are accepted.
        Assert.InRange(stepsWhileEnabled, 3, 4);
    }

    [Fact]
    public void Destroying_a_script_behaviour_destroys_its_component()
    {
        using var engine = new EngineFixture();
        var script = new SelfAwareScript();
        var adaptor = Attach(script);
        // Kept aside because the component goes away while its scene object stays and is asked for
        // the component afterwards.
        var obj = adaptor.SceneObject;
        engine.Frames(1);

        EngineObject.Destroy(script);
        engine.Frames(1);

        Assert.Null(obj.GetComponent<BehaviourAdapter.Adaptor>());
        Assert.False(EngineObject.IsAlive(adaptor));
        Assert.Equal("OnDestroy", script.journal[^1]);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Methods_found_by_name_and_inherited_script_methods_are_forwarded()
    {
        using var engine = new EngineFixture();
        var plain = new PlainScript();
        var derived = new DerivedScript();
        Attach(plain);
        Attach(derived);

        engine.Frames(2);

        Assert.Equal(["OnCreate", "Update", "Update"], plain.journal);
        // Distinct drops the number of fixed steps, which two frames do not settle here; at least
        // one must have run, and nothing else.
        Assert.Equal(["FixedUpdate"], derived.journal.Distinct());
    }

    [Fact]
    public void Scripts_without_frame_methods_get_no_frame_calls_and_a_script_fault_reaches_the_log_unchanged()
    {
        using var engine = new EngineFixture();
        var idle = Enumerable.Range(0, 1000).Select(_ => new IdleScript()).ToList();
        idle.ForEach(s => Attach(s));
        Attach(new ThrowingScript());

        engine.Frames(2);

        Assert.All(idle, s => Assert.Equal(["OnCreate"], s.journal));
        // Of the 1001 adaptors only the one carrying ThrowingScript has a frame method, so the
        // list holds 1.
        Assert.Equal(1, UpdateListLength(engine.Runtime));
        // Update throws in both frames, which gives two errors: a fault neither stops the frame
        // loop nor takes the script off the list.
        Assert.Equal(2, engine.Errors.Count(e => e.Message.Contains("FormatException") && e.Message.Contains("script fault")));
    }

    /// <summary>
    /// How many behaviours the engine calls each frame. Only the engine's own tests see its scheduler, so this reads
    /// it by reflection: the point here is that adaptors without a frame method are not on the list at all.
    /// </summary>
    static int UpdateListLength(Runtime runtime)
    {
        // Both access levels are searched, so the lookup does not depend on whether the properties
        // are public.
        const System.Reflection.BindingFlags Internal = System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var scheduler = typeof(Runtime).GetProperty("Behaviours", Internal)!.GetValue(runtime)!;
        return (int)scheduler.GetType().GetProperty("UpdateCount", Internal)!.GetValue(scheduler)!;
    }

    [Fact]
    public void An_adaptor_without_a_script_object_forwards_nothing_and_raises_nothing()
    {
        using var engine = new EngineFixture();
        var adaptor = new SceneObject("empty").AddComponent<BehaviourAdapter.Adaptor>();

        adaptor.RunCreation();
        engine.Frames(1);
        EngineObject.Destroy(adaptor.SceneObject);
        engine.Frames(1);

        Assert.False(adaptor.CreationRan);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void The_text_form_is_the_scripts_own_or_its_class_name()
    {
        Assert.Equal("full script", new BehaviourAdapter.Adaptor(null, new FullScript()).ToString());
        // IdleScript declares no text form of its own, so the full class name is expected.
        Assert.Equal(typeof(IdleScript).FullName, new BehaviourAdapter.Adaptor(null, new IdleScript()).ToString());
    }

    [Fact]
    public void The_adaptor_class_makes_unattached_components_holding_domain_and_script()
    {
        var domain = new ScriptDomain();
        var script = new FullScript();
        var adapter = new BehaviourAdapter();

        var made = Assert.IsType<BehaviourAdapter.Adaptor>(adapter.CreateInstance(domain, script));

        Assert.Same(script, made.Instance);
        Assert.Same(domain, made.AppDomain);
        Assert.Equal(typeof(Behaviour), adapter.BaseType);
        Assert.Equal(typeof(BehaviourAdapter.Adaptor), adapter.AdaptorType);
        Assert.True(made.isEngineBehaviour);
        // CreateInstance attaches the component to nothing, so asking for its scene object has to
        // throw.
        Assert.Throws<InvalidOperationException>(() => made.SceneObject);
        // The domain was made here and not by a fixture, so the test has to unload it itself.
        domain.Unload();
    }
}
