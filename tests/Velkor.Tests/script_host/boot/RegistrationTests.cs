/*
 * Calls methods of the script class HotUpdateScripts.Calls by name and checks their results, their
 * log entries and the engine objects they touch. The test framework makes a new instance for each
 * test, so the field and the constructor boot the scripts afresh and Dispose ends that runtime.
 * Call goes through the static Init.appdomain and therefore works only between the two. Script
 * types are known here by name alone, so their fields are read by reflection. Clicker is a host
 * component for the one test that must act from inside a frame.
 */
using System.Runtime.CompilerServices;
using ProtoBuf.Meta;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Helper;

namespace Velkor.Tests.script_host.boot;

/// <summary>What script code sees of the host once the boot loader has prepared its domain and started it.</summary>
public sealed class RegistrationTests : IDisposable
{
    /// <summary>
    /// An age of zero keeps the symbols current, so the stacks in the log carry the file and line
    /// that the tests look for.
    /// </summary>
    readonly ScriptBoot _boot = ScriptBoot.Development(ScriptBoot.Symbols, TimeSpan.Zero);

    public RegistrationTests() => _boot.Load(usePdb: true);

    public void Dispose() => _boot.Dispose();

    /// <summary>
    /// Exceptions thrown by the script method come out unwrapped, which the tests that expect a
    /// NullReferenceException rely on.
    /// </summary>
    static object? Call(string method, params object?[] args) => Init.appdomain!.Invoke("HotUpdateScripts.Calls", method, null, args);

    /// <summary>
    /// Finds the line of a marker in a script source, so edits above it do not break the test. The
    /// compiler fills in this source file's path, from which three steps up lead to the folder that
    /// also holds the fixture project. FindIndex counts from 0, hence the + 1; a missing marker
    /// gives -1 + 1 = 0.
    /// </summary>
    static int LineOf(string file, string marker, [CallerFilePath] string here = "")
    {
        var path = Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "Velkor.Scripts.Fixture", file);
        return Array.FindIndex(File.ReadAllLines(path), l => l.Contains(marker, StringComparison.Ordinal)) + 1;
    }

    [Fact]
    public void A_script_print_is_prefix_text_line_feed_and_the_scripts_stack_in_one_entry()
    {
        Call("Say", "hello");
        Call("SayNothing");

        // Both calls have been made by now, so the first entry is second from the end and the
        // empty one is last.
        var printed = _boot.Engine.Log[^2].Message;
        var line = LineOf("Calls.cs", "// the print call");
        Assert.StartsWith(Log.PrintPrefix + "hello\nat HotUpdateScripts.Calls.Say(String text) in ", printed);
        Assert.Contains($"Calls.cs:line {line}", printed);
        // The host's own redirection code must not appear in a stack meant for script authors.
        Assert.DoesNotContain("RegisterCLRMethodRedirectionHelper", printed);
        var nothing = _boot.Engine.Log[^1];
        Assert.Equal(LogLevel.Information, nothing.Level);
        // Without a text there is no prefix either, so the entry begins with the line feed before
        // the stack.
        Assert.StartsWith("\nat HotUpdateScripts.Calls.SayNothing()", nothing.Message);
    }

    /// <summary>
    /// The prefix comes from the Log methods; the Debug methods add none, yet their entries gain
    /// the script's stack just the same.
    /// </summary>
    [Theory]
    [InlineData("Debug.Log", LogLevel.Information, "")]
    [InlineData("Debug.LogWarning", LogLevel.Warning, "")]
    [InlineData("Debug.LogError", LogLevel.Error, "")]
    [InlineData("Log.Print", LogLevel.Information, Log.PrintPrefix)]
    [InlineData("Log.PrintWarning", LogLevel.Warning, Log.WarningPrefix)]
    [InlineData("Log.PrintError", LogLevel.Error, Log.ErrorPrefix)]
    public void Every_logging_call_of_a_script_keeps_its_level_and_prefix_and_gains_the_scripts_stack(string call, LogLevel level, string prefix)
    {
        Call("LogAt", call, "text");

        var entry = _boot.Engine.Log[^1];
        Assert.Equal(level, entry.Level);
        Assert.StartsWith(prefix + "text\nat HotUpdateScripts.Calls.LogAt(String level, String text) in ", entry.Message);
    }

    [Fact]
    public void A_script_component_added_by_a_script_is_the_script_object_carried_by_an_adaptor()
    {
        var target = new SceneObject("target");

        // The script gets back its own object and not the adaptor that carries it, though only the
        // adaptor sits on the scene object.
        var counter = Assert.IsAssignableFrom<Behaviour>(Call("AddCounter", target));
        _boot.Engine.Frames(1);

        var adaptor = Assert.Single(target.GetComponents<BehaviourAdapter.Adaptor>());
        Assert.Same(counter, adaptor.Instance);
        Assert.Same(Init.appdomain, adaptor.AppDomain);
        Assert.Same(target, counter.SceneObject);
        Assert.True((bool)counter.GetType().GetField("attachedAtCreation")!.GetValue(counter)!);
        Assert.Equal(["OnCreate", "OnEnable", "Update"], (List<string>)counter.GetType().GetField("journal")!.GetValue(counter)!);
    }

    [Fact]
    public void A_script_finds_only_components_of_exactly_its_class_and_host_types_as_the_engine_does()
    {
        var target = new SceneObject("target");

        Assert.Null(Call("FindCounter", target));
        Call("AddSpecial", target);
        // The special component is on the object now, but the search still answers null because
        // only the exact class counts.
        Assert.Null(Call("FindCounter", target));
        var counter = Call("AddCounter", target);
        Assert.Same(counter, Call("FindCounter", target));
        // Transform is a host type, so the search returns the engine's own component with no
        // adaptor involved.
        Assert.Same(target.Transform, Call("FindTransform", target));
    }

    [Theory]
    [InlineData("AddCounter")]
    [InlineData("FindCounter")]
    [InlineData("FindTransform")]
    public void Component_calls_on_a_destroyed_object_fail_in_the_script(string method)
    {
        var target = new SceneObject("target");
        EngineObject.Destroy(target);
        // Destruction takes effect in a frame; without this one the object would still be alive
        // for the call.
        _boot.Engine.Frames(1);

        Assert.Throws<NullReferenceException>(() => Call(method, target));
    }

    [Fact]
    public void A_failing_script_click_handler_leaves_the_click_alone_and_fails_afterwards_on_its_own()
    {
        var button = (Button)Call("AddButton", new SceneObject("button"))!;
        Call("WireFailingClick", button);
        var clicker = new SceneObject("clicker").AddComponent<Clicker>();
        clicker.button = button;

        // The click happens in this frame. The handler's failure must neither come out of the
        // click nor be logged while it runs.
        _boot.Engine.Frames(1);
        Assert.True(clicker.clickReturned);
        Assert.Empty(clicker.errorsAfterClick);
        // By the end of the second frame the failure has reached the log, once.
        _boot.Engine.Frames(1);

        var error = Assert.Single(_boot.Engine.Errors);
        Assert.Contains("the click failed", error.Message);
    }

    [Fact]
    public void A_float_is_json_text_in_a_string_and_reads_back_into_a_script_record()
    {
        var json = (string)Call("ScoreJson", 1.5f)!;

        // The number is written as quoted text, and the script's reader must turn it back into a
        // float.
        Assert.Equal("""{"points":"1.5"}""", json);
        Assert.Equal(1.5f, Call("ReadScore", json));
    }

    [Fact]
    public void Vector_and_quaternion_code_in_scripts_gets_the_engines_results_through_the_binders()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(0.5f, -4, 9);
        var q = Quaternion.Euler(10, 20, 30);

        Assert.Equal(a + b, Call("Add", a, b));
        // The angles differ by 0.0001 degrees, close enough that the answer depends on how the
        // engine compares. The expected value is therefore taken from the engine's operator and
        // not written down.
        Assert.Equal(q == Quaternion.Euler(10, 20, 30.0001f), Call("Same", q, Quaternion.Euler(10, 20, 30.0001f)));
        Assert.Equal(new Vector3(3, 4, 0), Call("Widen", new Vector2(3, 4)));
        Assert.Equal(new Vector3(1, 2, 0), Call("Flat", 1f, 2f));
        Assert.Equal(a.Length, Call("Length", a));
        var addition = typeof(Vector3).GetMethod("op_Addition", [typeof(Vector3), typeof(Vector3)])!;
        // Equal results alone would not prove that a binder is at work, so this checks that
        // addition is really redirected to it.
        Assert.Equal(typeof(Vector3Binder).GetMethod(nameof(Vector3Binder.Add), [typeof(Vector3), typeof(Vector3)]), Init.appdomain!.RedirectionOf(addition));
    }

    [Fact]
    public void The_example_adaptor_runs_a_script_override_once_and_the_hosts_method_otherwise()
    {
        var domain = Init.appdomain!;
        var adaptor = domain.AdaptorFor(typeof(ExampleAPI))!;
        var counting = domain.CreateInstance("HotUpdateScripts.CountingExample");
        var plain = domain.CreateInstance("HotUpdateScripts.PlainExample");

        ((ExampleAPI)adaptor.CreateInstance(domain, counting)).ExampleMethod();
        ((ExampleAPI)adaptor.CreateInstance(domain, plain)).ExampleMethod();

        Assert.Equal(1, counting.GetType().GetField("calls")!.GetValue(counting));
        // PlainExample has no text form of its own, so the adaptor answers with the script's class
        // name.
        Assert.Equal("HotUpdateScripts.PlainExample", adaptor.CreateInstance(domain, plain).ToString());
    }

    [Fact]
    public void The_serializer_round_trips_a_script_message_and_knows_its_real_type()
    {
        var domain = Init.appdomain!;
        var type = domain.Types["HotUpdateScripts.Reward"];
        var reward = domain.CreateInstance(type.FullName!);
        type.GetField("name")!.SetValue(reward, "gold");
        type.GetField("amount")!.SetValue(reward, 7);
        using var stream = new MemoryStream();

        RuntimeTypeModel.Default.Serialize(stream, reward);
        // Writing leaves the position at the end; without the rewind there would be nothing to
        // read.
        stream.Position = 0;
        // The null means that no existing object is filled, so a new one is made from the script
        // type.
        var back = RuntimeTypeModel.Default.Deserialize(stream, null, type);

        Assert.IsType(type, back);
        Assert.Equal("gold", type.GetField("name")!.GetValue(back));
        Assert.Equal(7, type.GetField("amount")!.GetValue(back));
        Assert.Same(type, InitILrt.SerializerGetRealType(reward));
        Assert.Throws<NullReferenceException>(() => InitILrt.SerializerGetRealType(null!));
    }
}

/// <summary>Clicks a button once, inside a frame, as the pointer dispatch would, and notes what the click saw.</summary>
public sealed class Clicker : Behaviour
{
    /// <summary>
    /// Set by the test after the component is added; while it is null, Update does nothing.
    /// </summary>
    public Button? button;
    public bool clickReturned;
    public List<string> errorsAfterClick = [];

    protected override void Update()
    {
        // The flag that reports the click also limits it to one, so the second frame does not
        // click again.
        if (button is null || clickReturned)
        {
            return;
        }
        var errors = new List<string>();
        // A named local function, so that the handler added before the click is the same one
        // removed after it.
        void Record(LogEntry entry)
        {
            if (entry.Level >= LogLevel.Error)
            {
                errors.Add(entry.Message);
            }
        }
        Debug.MessageLogged += Record;
        // Listeners run inside this call. Were an exception to come out of it, the flag below
        // would stay false, which is how the test would notice.
        button.OnClick.Invoke();
        Debug.MessageLogged -= Record;
        clickReturned = true;
        // Holds only errors logged between subscribing and unsubscribing, so one that comes later
        // in the frame is not counted against the click.
        errorsAfterClick = errors;
    }
}
