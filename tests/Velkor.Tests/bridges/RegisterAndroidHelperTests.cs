/*
 * Tests the bridge that takes an event record from the native side and calls the named method on
 * the script side. Each test places script objects on scene objects, sends messages over the real
 * socket and then reads the event lists that the scripts keep themselves. Instance methods write
 * to a list on each object and static ones to a single list on the base class. Every send waits
 * for a closing static event, so assertions run only after the earlier messages were handled.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velkor.Engine;
using Velkor.Engine.Scripting;
using Velkor.Tests.binding;

namespace Velkor.Tests.bridges;

public sealed class RegisterAndroidHelperTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly ScriptDomain _domain = ShellScripts.Start();
    readonly RegisterAndroidHelper _bridge = new SceneObject("AndroidHelper").AddComponent<RegisterAndroidHelper>();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The adaptor gets its script before the active state is set, so even an inactive object
    /// carries a complete script and is left out for its state alone.
    /// </summary>
    object Script(string className, bool active = true)
    {
        var carrier = new SceneObject(className);
        var adaptor = carrier.AddComponent<BehaviourAdapter.Adaptor>();
        adaptor.Instance = _domain.CreateInstance("HotUpdateScripts." + className);
        carrier.SetActive(active);
        return adaptor.Instance;
    }

    static List<string> Events(object script) => (List<string>)ShellScripts.Get(script, "Events")!;

    /// <summary>
    /// The list hangs on the type and not on an object, so it is fetched through the domain and
    /// needs no script instance.
    /// </summary>
    List<string> StaticEvents => (List<string>)_domain.FindType("HotUpdateScripts.BaseListener")!
        .GetField("StaticEvents")!.GetValue(null)!;

    static string Message(string className, string methodName, string? eventName = "paid", string? args = "{\"sku\":\"金币\"}") =>
        JsonSerializer.Serialize(new { className, methodName, eventName, args });

    /// <summary>
    /// Sends the events as the native side does, one line each on the player's message socket, then a last static
    /// event: lines of one connection arrive in order, so once it has run the others have been delivered.
    /// </summary>
    void SendFromNativeSide(params string[] events)
    {
        // The channel lives for one call only, so it must stay open until the frames below have
        // delivered the last line.
        using var channel = NativeMessageChannel.Open()!;
        using (var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            client.Connect(new UnixDomainSocketEndPoint(channel.SocketPath));
            foreach (var text in events.Append(Message("HotUpdateScripts.BaseListener", "OnStaticEvent", "end", "")))
            {
                var line = JsonSerializer.Serialize(new { @object = "AndroidHelper", method = "CallScriptAction", message = text });
                client.Send(Encoding.UTF8.GetBytes(line + "\n"));
            }
        }
        _f.FramesUntil(() => StaticEvents.Contains("end:"));
        // Scripts note an event as name, colon and arguments, so the closing one reads "end:". It
        // is taken out so that tests see just their own events.
        StaticEvents.Remove("end:");
    }

    [Fact]
    public void An_instance_method_runs_once_on_each_script_object_of_the_class_or_a_derived_one_on_active_objects()
    {
        // Four objects cover the cases: a base class that must not be called, the class itself, a
        // class derived from it, and one of the right class on an inactive object.
        var baseOne = Script("BaseListener");
        var listener = Script("Listener");
        var derived = Script("DerivedListener");
        var inactive = Script("Listener", active: false);

        SendFromNativeSide(Message("HotUpdateScripts.Listener", "OnEvent"));

        Assert.Equal(["paid:{\"sku\":\"金币\"}"], Events(listener));
        Assert.Equal(["paid:{\"sku\":\"金币\"}"], Events(derived));
        Assert.Empty(Events(baseOne));
        Assert.Empty(Events(inactive));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_static_method_runs_once_whatever_the_number_of_script_objects_and_absent_texts_arrive_as_null()
    {
        Script("Listener");
        Script("Listener");

        SendFromNativeSide("""{"className":"HotUpdateScripts.Listener","methodName":"OnStaticEvent","eventName":"login"}""");

        // The message has no "args", and a null adds nothing after the colon. Two listeners exist,
        // yet there is one note, so the call is not repeated per object.
        Assert.Equal(["login:"], StaticEvents);
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData("HotUpdateScripts.Nobody", "OnEvent")]
    [InlineData("HotUpdateScripts.Listener", "NoSuchMethod")]
    [InlineData("HotUpdateScripts.Listener", "get_Name")]
    public void A_class_or_method_the_scripts_do_not_have_is_ignored_silently(string className, string methodName)
    {
        var listener = Script("Listener");

        SendFromNativeSide(Message(className, methodName));

        Assert.Empty(Events(listener));
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData("not json", "JsonException")]
    [InlineData("null", "JsonException")]
    [InlineData("""{"className":"HotUpdateScripts.Listener","methodName":"Takes","eventName":"a","args":"b"}""", "MissingMethodException")]
    [InlineData("""{"className":"HotUpdateScripts.Listener","methodName":"Fails","eventName":"a","args":"b"}""", "script failed on a")]
    public void A_bad_message_or_a_failing_script_method_is_logged_and_the_bridge_goes_on(string message, string logged)
    {
        var listener = Script("Listener");

        // The good message follows the bad one on the same connection, so its arrival proves that
        // the failure did not stop the bridge.
        SendFromNativeSide(message, Message("HotUpdateScripts.Listener", "OnEvent", "next", "ok"));

        // The whole entry is searched as text, because some cases are recognised by the
        // exception's type name and one by its message.
        Assert.Contains(_f.Errors, e => e.ToString().Contains(logged, StringComparison.Ordinal));
        Assert.Equal(["next:ok"], Events(listener));
    }
}
