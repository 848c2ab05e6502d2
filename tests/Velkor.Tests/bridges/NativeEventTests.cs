/*
 * Checks the path of an event from another program into the engine: a client writes JSON lines to
 * the native channel's Unix socket, and engine frames hand each message to the named method of the
 * named scene object. EventProbe plays that object and keeps the decoded records for comparison.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velkor.Engine;

namespace Velkor.Tests.bridges;

/// <summary>Stands where the Android event bridge will: it takes the bridge's entry operation and reads the event record.</summary>
public sealed class EventProbe : Behaviour
{
    /// <summary>
    /// The serializer skips public fields unless told otherwise, and matches names by exact case.
    /// </summary>
    static readonly JsonSerializerOptions Exact = new() { IncludeFields = true };

    public readonly List<ArgsModel> Events = [];

    [NativeEntryPoint]
    public void CallScriptAction(string args) => Events.Add(JsonSerializer.Deserialize<ArgsModel>(args, Exact)!);
}

public sealed class NativeEventTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_event_sent_by_another_program_reaches_the_bridge_object_with_its_four_texts()
    {
        var probe = new SceneObject("AndroidHelper").AddComponent<EventProbe>();
        using var channel = NativeMessageChannel.Open()!;
        var events = new[]
        {
            """{"methodName":"OnPay","className":"Game.Shop","args":"{\"sku\":\"金币\"}","eventName":"paid"}""",
            """{"className":"Game.Shop","methodName":"OnPay"}""",
        };

        using (var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            client.Connect(new UnixDomainSocketEndPoint(channel.SocketPath));
            foreach (var text in events)
            {
                // The event is itself JSON carried as a string inside the outer record, so it is
                // decoded twice. The newline added below ends each record.
                var line = JsonSerializer.Serialize(new { @object = "AndroidHelper", method = "CallScriptAction", message = text });
                client.Send(Encoding.UTF8.GetBytes(line + "\n"));
            }
        }
        // Delivery needs frames to run, so the test waits for both events.
        _f.FramesUntil(() => probe.Events.Count == 2);

        Assert.Equal(("{\"sku\":\"金币\"}", "paid", "Game.Shop", "OnPay"),
            (probe.Events[0].args, probe.Events[0].eventName, probe.Events[0].className, probe.Events[0].methodName));
        // Keys left out arrive as null, not as empty text, and key order does not matter.
        Assert.Equal((null, null, "Game.Shop", "OnPay"),
            (probe.Events[1].args, probe.Events[1].eventName, probe.Events[1].className, probe.Events[1].methodName));
        Assert.Empty(_f.Errors);
    }
}
