/*
 * Checks the adaptors through which host code uses a script object as an iterator, an exception,
 * an async state machine or an ExampleAPI. Most tests wrap a script object directly, with a null
 * domain, call the host-side members and then look at what the script returned or recorded.
 * Routines need a running engine, so those tests create an EngineFixture first and start the
 * iterator through an IteratorOwner component. The last two tests go through CreateInstance of the
 * adapter classes instead.
 */
using System.Collections;
using ProjectAdapter;
using Velkor.Engine;
using Velkor.Engine.Scripting;

namespace Velkor.Tests.script_host.adaptors;

public sealed class ForwardingAdaptorTests
{
    [Fact]
    public void A_script_iterator_runs_as_a_routine_until_its_advance_method_says_false()
    {
        using var engine = new EngineFixture();
        var script = new CountdownScript(3);
        var owner = new SceneObject("owner").AddComponent<IteratorOwner>();

        owner.Run(new IteratorAdapter.Adaptor(null, script));
        // The countdown from 3 answers true at 2, 1 and 0 and false at -1, so four advances are
        // expected. Ten frames leave room for a fifth to show if the routine went on after false.
        engine.Frames(10);

        Assert.Equal(4, script.advances);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Iterator_members_forward_to_the_script_or_fall_back_quietly()
    {
        var countdown = new IteratorAdapter.Adaptor(null, new CountdownScript(1));
        var explicitScript = new ExplicitIterator();
        var explicitOnly = new IteratorAdapter.Adaptor(null, explicitScript);
        var noAdvance = new IteratorAdapter.Adaptor(null, new NoAdvanceScript());

        // One step is left: the advance lowers it to 0 and answers true, and Current then reads 0.
        Assert.True(countdown.MoveNext());
        Assert.Equal(0, countdown.Current);
        // CountdownScript has neither Reset nor Dispose, so both calls must pass without effect
        // and without an exception.
        countdown.Reset();
        countdown.Dispose();
        Assert.Equal("explicit", explicitOnly.Current);
        explicitOnly.Dispose();
        Assert.True(explicitScript.disposed);
        Assert.False(noAdvance.MoveNext());
        Assert.Equal("never", noAdvance.Current);
        // The script's MoveNext answers the int 1, which is not turned into true: the cast to bool
        // throws.
        Assert.Throws<InvalidCastException>(() => new IteratorAdapter.Adaptor(null, new WrongAdvanceScript()).MoveNext());
    }

    [Fact]
    public void An_iterator_without_an_advance_method_ends_a_routine_at_once()
    {
        using var engine = new EngineFixture();
        var owner = new SceneObject("owner").AddComponent<IteratorOwner>();
        var routine = new IteratorAdapter.Adaptor(null, new NoAdvanceScript());

        owner.Run(routine);
        engine.Frames(2);

        Assert.Empty(engine.Errors);
        Assert.Equal(typeof(NoAdvanceScript).FullName, routine.ToString());
    }

    [Fact]
    public void A_script_exception_read_as_a_standard_exception_shows_the_standard_message()
    {
        var adaptor = new ExceptionAdapter.Adaptor(null, new ScriptFailure());
        // The same object seen through its base class. The static type decides which members
        // answer, so host code holding an Exception gets the standard ones and not the script's.
        Exception standard = adaptor;

        // This reaches the script's own property and reads back from there, while the base class's
        // HelpLink stays null.
        adaptor.HelpLink = "https://help.invalid/";
        adaptor.Source = "ignored: the script has no setter";

        Assert.Equal("script message", adaptor.Message);
        Assert.NotEqual("script message", standard.Message);
        Assert.Contains(nameof(ExceptionAdapter.Adaptor), standard.Message);
        Assert.Equal("https://help.invalid/", adaptor.HelpLink);
        Assert.Null(standard.HelpLink);
        Assert.Null(adaptor.InnerException);
        Assert.Null(adaptor.ToString());
        Assert.Null(adaptor.GetType());
    }

    [Fact]
    public void A_script_exception_passes_through_host_code_unchanged()
    {
        Action hostCall = () => throw new ExceptionAdapter.Adaptor(null, new ScriptFailure());

        // Assert.Throws accepts only this exact type, so an exception wrapped around the adaptor
        // on its way would fail here.
        var thrown = Assert.Throws<ExceptionAdapter.Adaptor>(hostCall);

        Assert.IsType<ScriptFailure>(thrown.Instance);
    }

    [Fact]
    public void The_state_machine_adaptor_forwards_both_members_and_fails_without_an_advance_method()
    {
        var script = new StateMachineScript();
        var adaptor = new IAsyncStateMachineClassInheritanceAdaptor.IAsyncStateMachineAdaptor(null, script);

        adaptor.MoveNext();
        // The adaptor itself serves as the argument, so the journal can show that the very same
        // object arrives at the script.
        adaptor.SetStateMachine(adaptor);

        Assert.Equal(["MoveNext", adaptor], script.calls);
        // Unlike the iterator adaptor, which answers false when the script has no MoveNext, this
        // one throws.
        Assert.Throws<MissingMethodException>(
            () => new IAsyncStateMachineClassInheritanceAdaptor.IAsyncStateMachineAdaptor(null, new object()).MoveNext());
    }

    [Fact]
    public void Example_method_runs_the_override_or_the_host_method_and_a_base_call_does_not_loop()
    {
        var adapter = new ExampleAPIAdapter();
        var overriding = new Overriding();
        var callingBase = new CallingBase();

        ((ExampleAPI)adapter.CreateInstance(null, new NotOverriding())).ExampleMethod();
        ((ExampleAPI)adapter.CreateInstance(null, overriding)).ExampleMethod();
        ((ExampleAPI)adapter.CreateInstance(null, callingBase)).ExampleMethod();

        Assert.Equal(1, overriding.runs);
        // The override calls the base method. If that call came back to the override, runs would
        // climb past 1 until the stack overflowed.
        Assert.Equal(1, callingBase.runs);
        Assert.Equal(typeof(ExampleAPI), adapter.BaseType);
    }

    [Fact]
    public void Each_adaptor_class_names_its_host_bases_and_makes_instances_holding_the_script()
    {
        var script = new object();
        CrossBindingAdaptor[] adaptors =
        [
            new BehaviourAdapter(), new IteratorAdapter(), new IAsyncStateMachineClassInheritanceAdaptor(),
            new ExceptionAdapter(), new ExampleAPIAdapter(),
        ];

        foreach (var adaptor in adaptors)
        {
            var made = adaptor.CreateInstance(null, script);
            Assert.IsType(adaptor.AdaptorType, made);
            Assert.Same(script, ((IAdaptorInstance)made).Instance);
            // Exactly one of the two is set: a single base type, or a list of them. The next line
            // checks whichever is there.
            Assert.True(adaptor.BaseType is not null ^ adaptor.BaseTypes is not null);
            Assert.All(adaptor.BaseTypes ?? [adaptor.BaseType!], b => Assert.True(b.IsAssignableFrom(adaptor.AdaptorType)));
        }
        // The comparison covers the order of the interfaces as well as their presence.
        Assert.Equal([typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)], new IteratorAdapter().BaseTypes);
    }
}
