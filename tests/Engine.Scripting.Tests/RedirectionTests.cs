/*
 * Checks that calls a script makes to engine methods can be sent to host handlers, and that script
 * stack traces name the right source lines. The usual path is to load the fixture, register a
 * redirection, invoke a script method by name, and compare Handlers.Calls with the engine's log or
 * state. Registration has to come before the domain goes live, which the first Invoke or a read of
 * Types brings about. Handlers and test share the thread-static call list, so the whole path runs
 * on the test's thread.
 */
using System.Reflection;

namespace Velkor.Engine.Scripting.Tests;

public sealed class RedirectionTests : IDisposable
{
    /// <summary>
    /// The parameter list picks the overload that takes one object, which the handlers' signatures
    /// have to match.
    /// </summary>
    static readonly MethodInfo DebugLog = typeof(Debug).GetMethod(nameof(Debug.Log), [typeof(object)])!;

    readonly EngineFixture _engine = new();

    /// <summary>
    /// xUnit builds a new instance per test but may reuse the thread, and the thread-static list
    /// would then still hold the calls of an earlier test.
    /// </summary>
    public RedirectionTests() => Handlers.Calls.Clear();

    static MethodInfo Handler(string name) => typeof(Handlers).GetMethod(name)!;

    [Fact]
    public void A_script_call_goes_to_the_handler_and_a_host_call_to_the_method()
    {
        var domain = ScriptFiles.Load();
        Assert.True(domain.RegisterRedirection(DebugLog, Handler(nameof(Handlers.FirstLog))));

        domain.Invoke("ScriptFixture.Logging", "Say", null, "from script");
        // The same method called from host code must reach the real log, which shows that the
        // redirection rewrites the script's call sites and leaves the engine method alone.
        Debug.Log("from host");

        Assert.Equal(["first: from script"], Handlers.Calls);
        var messages = _engine.Log.Select(e => e.Message).ToList();
        Assert.Contains("from host", messages);
        Assert.DoesNotContain("from script", messages);
        domain.Unload();
    }

    [Fact]
    public void The_first_handler_registered_for_a_method_wins()
    {
        var domain = ScriptFiles.Load();

        Assert.True(domain.RegisterRedirection(DebugLog, Handler(nameof(Handlers.FirstLog))));
        Assert.False(domain.RegisterRedirection(DebugLog, Handler(nameof(Handlers.SecondLog))));
        // A null method is turned down with false, as a duplicate is, while a handler of the wrong
        // shape throws.
        Assert.False(domain.RegisterRedirection(null, Handler(nameof(Handlers.SecondLog))));
        domain.Invoke("ScriptFixture.Logging", "Say", null, "once");

        Assert.Equal(["first: once"], Handlers.Calls);
        Assert.Equal(Handler(nameof(Handlers.FirstLog)), domain.RedirectionOf(DebugLog));
        domain.Unload();
    }

    [Fact]
    public void Instance_and_generic_methods_take_the_receiver_first_and_keep_the_scripts_type_arguments()
    {
        var domain = ScriptFiles.Load();
        domain.RegisterRedirection(typeof(SceneObject).GetMethod(nameof(SceneObject.SetActive))!, Handler(nameof(Handlers.SetActive)));
        // The generic overload is picked by hand, and Single fails the test if there is not
        // exactly one.
        var addComponent = typeof(SceneObject).GetMethods().Single(m => m.Name == nameof(SceneObject.AddComponent) && m.IsGenericMethod);
        domain.RegisterRedirection(addComponent, Handler(nameof(Handlers.AddComponent)));
        var target = new SceneObject("target");

        domain.Invoke("ScriptFixture.Logging", "Hide", null, target);
        var direct = domain.Invoke("ScriptFixture.Logging", "AddSpinner", null, target);
        var throughGeneric = domain.Invoke("ScriptFixture.Logging", "AddSpinnerThroughBase", null, target);

        Assert.Equal(["SetActive(target, False)", "AddComponent<Spinner>(target)", "AddComponent<Spinner>(target)"], Handlers.Calls);
        // Hide asked for False, but the handler just recorded it, so the object stays active.
        Assert.True(target.ActiveSelf);
        // Both returned components are really attached, because the handler calls the engine's
        // AddComponent itself; that call comes from host code and is not redirected again.
        Assert.Equal([direct, throughGeneric], target.GetComponents().Where(c => c.GetType().Name == "Spinner"));
        domain.Unload();
    }

    /// <summary>Handlers of every shape the rewriting meets: in place on the raw image, and through Mono.Cecil.</summary>
    public static TheoryData<string, string> ReceiverHandlers => new()
    {
        { nameof(Handlers.SetActive), "SetActive(target, False)" },
        { nameof(Handlers.SetActiveOnBase), "SetActive(target, False) on the base" },
        { nameof(Handlers.Nested) + "." + nameof(Handlers.Nested.SetActive), "SetActive(target, False) nested" },
    };

    [Theory]
    [MemberData(nameof(ReceiverHandlers))]
    public void A_handler_may_take_the_receiver_as_a_base_type_and_live_in_a_nested_class(string handler, string call)
    {
        var domain = ScriptFiles.Load();
        // A name with a dot, such as "Nested.SetActive", is split and its second part looked up on
        // the nested class, since GetMethod on Handlers does not search nested types.
        var method = handler.Contains('.') ? typeof(Handlers.Nested).GetMethod(handler.Split('.')[1])! : Handler(handler);
        domain.RegisterRedirection(typeof(SceneObject).GetMethod(nameof(SceneObject.SetActive))!, method);
        var target = new SceneObject("target");

        domain.Invoke("ScriptFixture.Logging", "Hide", null, target);
        // A call to a method without a redirection, in the same rewritten assembly, must still
        // arrive at the engine.
        domain.Invoke("ScriptFixture.Logging", "Say", null, "not redirected");

        Assert.Equal([call], Handlers.Calls);
        Assert.True(target.ActiveSelf);
        Assert.Contains(_engine.Log, e => e.Message == "not redirected");
        domain.Unload();
    }

    /// <summary>
    /// Four mismatches in turn: an int result, a string parameter where object is passed, a generic
    /// handler for a non-generic method, and an instance method's handler without the receiver.
    /// </summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        { nameof(Debug.Log), nameof(Handlers.WrongResult) },
        { nameof(Debug.Log), nameof(Handlers.WrongParameter) },
        { nameof(Debug.Log), nameof(Handlers.AddComponent) },
        { nameof(SceneObject.SetActive), nameof(Handlers.NoReceiver) },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_handler_of_another_shape_is_refused(string method, string handler)
    {
        var domain = new ScriptDomain();
        var redirected = method == nameof(Debug.Log) ? DebugLog : typeof(SceneObject).GetMethod(method)!;

        Assert.Throws<ArgumentException>(() => domain.RegisterRedirection(redirected, Handler(handler)));
        // A refused handler must not stay behind as the registered one.
        Assert.Null(domain.RedirectionOf(redirected));
        domain.Unload();
    }

    [Fact]
    public void Registering_after_the_script_went_live_is_refused()
    {
        var domain = ScriptFiles.Load();
        // Reading Types is enough to bring the domain live; no script method has to run.
        _ = domain.Types;

        Assert.Throws<InvalidOperationException>(() => domain.RegisterRedirection(DebugLog, Handler(nameof(Handlers.FirstLog))));
        Assert.Throws<InvalidOperationException>(() => domain.RegisterDelegateConverter<Action>(a => a));
        domain.Unload();
    }

    [Fact]
    public void The_script_stack_gives_file_and_line_with_symbols_and_names_only_without()
    {
        // The line is found by its marker comment, so edits to the fixture source do not break the
        // expected number.
        var line = ScriptFiles.LineOf("Logging.cs", "// the logging call");
        foreach (var withSymbols in new[] { true, false })
        {
            // Both passes share one list, and Assert.Single below expects the entry of the current
            // pass alone.
            Handlers.Calls.Clear();
            var domain = ScriptFiles.Load(withSymbols);
            domain.RegisterRedirection(DebugLog, Handler(nameof(Handlers.TracedLog)));
            // TracedLog reads the domain from this property without a null check, so it must be
            // set before the invoke.
            Handlers.Domain = domain;

            domain.Invoke("ScriptFixture.Logging", "Say", null, "traced");

            var lines = Assert.Single(Handlers.Calls).Split('\n');
            Assert.Equal("traced", lines[0]);
            // Only script frames: the handler, reflection and the test are host code.
            var frame = Assert.Single(lines[1..]);
            Assert.StartsWith("at ScriptFixture.Logging.Say(String text)", frame);
            // One assertion covers both passes: with symbols the frame must end in file and line,
            // without them it must not.
            Assert.Equal(withSymbols, frame.EndsWith($"Logging.cs:line {line}", StringComparison.Ordinal));
            domain.Unload();
        }
    }

    [Fact]
    public void A_script_exception_carries_file_and_line_when_symbols_are_loaded()
    {
        var domain = ScriptFiles.Load();

        var thrown = Assert.Throws<InvalidOperationException>(() => domain.Invoke("ScriptFixture.Thrower", "Fail", null, "why"));

        Assert.Contains($"Thrower.cs:line {ScriptFiles.LineOf("Thrower.cs", "// the throwing line")}", thrown.StackTrace);
        domain.Unload();
    }

    public void Dispose() => _engine.Dispose();
}
