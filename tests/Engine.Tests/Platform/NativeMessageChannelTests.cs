/*
 * Tests the channel that takes native messages as JSON lines over a Unix domain socket in the data
 * directory. A test opens the channel, connects as a client and writes lines, which are read in
 * the background and wait in a bounded queue until a frame hands them to the MessageTaker on the
 * object "Bridge". The tests therefore run frames until the expected messages or log entries turn
 * up. They also cover broken, overlong and surplus lines, and who may own the socket.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Velkor.Engine.Tests.Platform;

public sealed class NativeMessageChannelTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly MessageTaker _taker;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// object is created.
    /// </summary>
    public NativeMessageChannelTests() => _taker = new SceneObject("Bridge").AddComponent<MessageTaker>();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The caller owns the socket, and disposing it ends the connection.
    /// </summary>
    static Socket Connect(NativeMessageChannel channel)
    {
        var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        client.Connect(new UnixDomainSocketEndPoint(channel.SocketPath));
        return client;
    }

    /// <summary>
    /// The serializer escapes line breaks inside the text, so the one added at the end is the only
    /// one and marks the end of the message.
    /// </summary>
    static string Line(string target, string method, string text) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["object"] = target, ["method"] = method, ["message"] = text }) + "\n";

    /// <summary>
    /// The join makes sure the result is set before it is returned; null means that the channel
    /// could not be opened.
    /// </summary>
    static NativeMessageChannel? OpenOnAnotherThread()
    {
        NativeMessageChannel? opened = null;
        var thread = new Thread(() => opened = NativeMessageChannel.Open());
        thread.Start();
        thread.Join();
        return opened;
    }

    static void Send(Socket client, string text) => client.Send(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the player opens it off the main thread, beside the rest of its start
    public void Lines_on_the_socket_reach_their_object_in_order_and_the_socket_is_the_user_s_alone(bool openedElsewhere)
    {
        using var channel = openedElsewhere ? OpenOnAnotherThread() : NativeMessageChannel.Open();
        Assert.NotNull(channel);
        Assert.Equal(Path.Combine(_f.DataDirectory, "native.sock"), channel.SocketPath);
        if (!OperatingSystem.IsWindows())
        {
            // Exactly read and write for the owner, with nothing for group or others. Windows has
            // no such file modes.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(channel.SocketPath));
        }

        using (var client = Connect(channel))
        {
            // The second line arrives in two pieces and the last has no newline: the end of the connection ends it.
            var json = """{"className":"Game.Hud","methodName":"OnBattery","eventName":"低电量","args":"{\"level\":5}"}""";
            // Cuts the second message after its tenth character, in the middle of its JSON, so the
            // reader has to keep the piece until the rest arrives.
            Send(client, Line("Bridge", "OnEvent", json) + Line("Bridge", "OnEvent", "two")[..10]);
            Send(client, Line("Bridge", "OnEvent", "two")[10..] + Line("Bridge", "OnEvent", "three").TrimEnd('\n'));
        }
        _f.FramesUntil(() => _taker.Taken.Count == 3);

        Assert.Equal([
            """{"className":"Game.Hud","methodName":"OnBattery","eventName":"低电量","args":"{\"level\":5}"}""", "two", "three"],
            _taker.Taken.Select(t => t.Text));
        Assert.All(_taker.Taken, t => Assert.Equal(_f.Runtime.MainThreadId, t.Thread));
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// Each row is a line and a part of the warning it should cause; a null reason marks a line
    /// that is valid after all.
    /// </summary>
    [Theory]
    [InlineData("not json", "it is not JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("""{"object": "Bridge", "method": "OnEvent"}""", "one JSON object")]
    [InlineData("""{"object": "Bridge", "method": "OnEvent", "message": 5}""", "one JSON object")]
    [InlineData("""{"object": "Bridge", "method": "On Event", "message": "x"}""", "the method name must be")]
    [InlineData("""{"object": "Bridge", "method": "OnEvent", "message": "\u0000\u001b[2J"}""", null)]
    public void Bad_lines_are_logged_and_dropped_and_the_next_good_line_still_arrives(string bad, string? reason)
    {
        using var channel = NativeMessageChannel.Open()!;
        using (var client = Connect(channel))
        {
            // Both lines use one connection, so the good one arrives only if the bad one did not
            // close it.
            Send(client, bad + "\n" + Line("Bridge", "OnEvent", "good"));
        }
        // Lines are handled in order, so once the good one is here the bad one has been dealt with
        // too.
        _f.FramesUntil(() => _taker.Taken.Any(t => t.Text == "good"));

        if (reason is null)
        {
            // Control characters are only text: they arrive as sent, to a receiver that asked for text.
            Assert.Equal(["\u0000\u001b[2J", "good"], _taker.Taken.Select(t => t.Text));
        }
        else
        {
            Assert.Equal(["good"], _taker.Taken.Select(t => t.Text));
            Assert.Contains(_f.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("A native message line is dropped") && e.Message.Contains(reason));
        }
    }

    [Fact]
    public void A_line_past_the_limit_closes_its_connection_and_the_channel_takes_the_next_one()
    {
        using var channel = NativeMessageChannel.Open()!;
        using (var flood = Connect(channel))
        {
            // Sent without any newline, so all the chunks count as one growing line.
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'x');
            try
            {
                // The loop still sends when the count equals the limit, so the total always ends
                // up above it.
                for (var sent = 0; sent <= NativeMessageChannel.MaxLineBytes; sent += chunk.Length)
                {
                    flood.Send(chunk);
                }
            }
            catch (SocketException)
            {
                // The channel may hang up before the last piece is written.
            }
        }
        // Waiting for the warning makes sure the first connection has been given up before the
        // next client is tried.
        _f.FramesUntil(() => _f.Log.Any(e => e.Message.Contains($"longer than {NativeMessageChannel.MaxLineBytes} bytes")));

        using (var client = Connect(channel))
        {
            Send(client, Line("Bridge", "OnEvent", "after"));
        }
        _f.FramesUntil(() => _taker.Taken.Count == 1);
        Assert.Equal("after", _taker.Taken[0].Text);
    }

    [Fact]
    public void Messages_beyond_what_waits_for_the_main_thread_are_dropped_with_a_warning()
    {
        using var channel = NativeMessageChannel.Open()!;
        // Twenty more than the queue holds, so exactly twenty warnings are expected.
        var total = NativeMessageChannel.MaxPendingMessages + 20;
        using (var client = Connect(channel))
        {
            Send(client, string.Concat(Enumerable.Range(0, total).Select(i => Line("Bridge", "OnEvent", i.ToString()))));
        }
        // No frame runs while the lines are read, so nothing is taken off the queue meanwhile.
        int Dropped() => _f.Log.Count(e => e.Message.Contains("are waiting for the app already"));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Polls with a sleep and not with FramesUntil, because a frame would empty the queue and
        // make room. The deadline keeps a failure from hanging the test.
        while (Dropped() < 20 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }
        _f.Frames(1);

        // The messages that came first are kept in order, and the last twenty are the ones
        // dropped.
        Assert.Equal(Enumerable.Range(0, NativeMessageChannel.MaxPendingMessages).Select(i => i.ToString()), _taker.Taken.Select(t => t.Text));
        Assert.Equal(20, Dropped());
    }

    [Fact]
    public void A_second_instance_on_the_same_data_directory_gets_no_channel_and_a_stale_socket_is_replaced()
    {
        using (var first = NativeMessageChannel.Open())
        {
            Assert.NotNull(first);
            // The first channel is still open, so the second call returns null and warns; it
            // neither throws nor takes the socket over.
            Assert.Null(NativeMessageChannel.Open());
            Assert.Contains(_f.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("another instance of the app listens"));
        }
        // Disposing the channel removes its socket file.
        Assert.False(File.Exists(Path.Combine(_f.DataDirectory, NativeMessageChannel.FileName)));

        // What an app that died leaves at the socket's place answers no connection.
        var stalePath = Path.Combine(_f.DataDirectory, NativeMessageChannel.FileName);
        // An ordinary file at that path accepts no connection, which is how Open can tell it from
        // a running instance and replace it.
        File.WriteAllText(stalePath, "");

        using var channel = NativeMessageChannel.Open();
        Assert.NotNull(channel);
        // Connecting and delivering a message proves that a working socket took the file's place,
        // not just that Open returned something.
        using (var client = Connect(channel))
        {
            Send(client, Line("Bridge", "OnEvent", "after a crash"));
        }
        _f.FramesUntil(() => _taker.Taken.Count == 1);
        Assert.Equal("after a crash", _taker.Taken[0].Text);
    }
}
