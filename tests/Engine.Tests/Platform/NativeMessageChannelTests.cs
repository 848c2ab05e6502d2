/*
 * Exercises the native message channel through real client connections to its Unix socket. A
 * client writes JSON lines, the channel reads them off the main thread and queues them, and a
 * frame hands them to the MessageTaker on the object "Bridge". Refusals and overflows show up as
 * warnings in the fixture's log, some of them gathered into one line with a count. Tests that
 * expect a message must run frames, while those that wait for warnings can poll the log without
 * any. The fixture exists before a channel is opened, since the socket lies in its data directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velkor.Engine.Tests.Platform;

public sealed class NativeMessageChannelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is up when the constructor
    /// makes the scene object.
    /// </summary>
    readonly EngineFixture _f = new();
    readonly MessageTaker _taker;

    public NativeMessageChannelTests() => _taker = new SceneObject("Bridge").AddComponent<MessageTaker>();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The caller owns the socket; disposing it ends the connection, which also ends a last line
    /// that has no newline.
    /// </summary>
    static Socket Connect(NativeMessageChannel channel)
    {
        var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        client.Connect(new UnixDomainSocketEndPoint(channel.SocketPath));
        return client;
    }

    /// <summary>
    /// The serializer escapes newlines and non-ASCII characters inside the text, so the one raw
    /// newline is the end of the line and cutting the string at any index splits no character.
    /// </summary>
    static string Line(string target, string method, string text) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["object"] = target, ["method"] = method, ["message"] = text }) + "\n";

    /// <summary>
    /// Join makes the result visible here before it is returned. An exception inside the thread
    /// would end the test process instead of failing the test.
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
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(channel.SocketPath));
        }

        using (var client = Connect(channel))
        {
            // The second line arrives in two pieces and the last has no newline: the end of the connection ends it.
            var json = """{"className":"Game.Hud","methodName":"OnBattery","eventName":"低电量","args":"{\"level\":5}"}""";
            // The first send carries a whole line and ten characters of the next; the second send
            // brings the rest, so the reader must keep a partial line between reads.
            Send(client, Line("Bridge", "OnEvent", json) + Line("Bridge", "OnEvent", "two")[..10]);
            Send(client, Line("Bridge", "OnEvent", "two")[10..] + Line("Bridge", "OnEvent", "three").TrimEnd('\n'));
        }
        _f.FramesUntil(() => _taker.Taken.Count == 3);

        Assert.Equal([
            """{"className":"Game.Hud","methodName":"OnBattery","eventName":"低电量","args":"{\"level\":5}"}""", "two", "three"],
            _taker.Taken.Select(t => t.Text));
        // Holds for both cases: the thread that opened the channel has no bearing on where
        // messages arrive.
        Assert.All(_taker.Taken, t => Assert.Equal(_f.Runtime.MainThreadId, t.Thread));
        Assert.Empty(_f.Errors);
    }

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
            // Both lines go over one connection, so dropping the bad one must neither close the
            // connection nor lose the start of the next line.
            Send(client, bad + "\n" + Line("Bridge", "OnEvent", "good"));
        }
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
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'x');
            try
            {
                // No chunk holds a newline, so all of it is one line. The loop ends with more than
                // MaxLineBytes sent, by one chunk at most.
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
        // Waiting for the warning proves that the flood was cut for its length before the next
        // client connects.
        _f.FramesUntil(() => _f.Log.Any(e => e.Message.Contains($"longer than {NativeMessageChannel.MaxLineBytes} bytes")));

        using (var client = Connect(channel))
        {
            Send(client, Line("Bridge", "OnEvent", "after"));
        }
        _f.FramesUntil(() => _taker.Taken.Count == 1);
        Assert.Equal("after", _taker.Taken[0].Text);
    }

    /// <summary>
    /// How many warnings that contain the phrase were reported, those logged one by one and those counted in a line
    /// of what was held back whose last held warning contains it.
    /// </summary>
    int Reported(string phrase)
    {
        // A plain warning counts as one and a summary as the number it starts with: one warning
        // followed by "19 more warnings were held back within ..." makes 20.
        var total = 0;
        foreach (var entry in _f.Log.Where(e => e.Level == LogLevel.Warning && e.Message.Contains(phrase)))
        {
            var held = HeldBack.Match(entry.Message);
            total += held.Success ? int.Parse(held.Groups[1].Value, CultureInfo.InvariantCulture) : 1;
        }
        return total;
    }

    /// <summary>
    /// Anchored at the start so that a number elsewhere in a message is not taken for a count; it
    /// accepts the singular and the plural form.
    /// </summary>
    static readonly Regex HeldBack = new(@"^(\d+) more warnings? (?:was|were) held back within ");

    /// <summary>
    /// Summaries come later than the warnings they count, hence the polling. It runs no frame, and
    /// after ten seconds it returns without failing, so callers must assert the count themselves.
    /// </summary>
    void WaitUntilReported(string phrase, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Reported(phrase) < count && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Messages_beyond_what_waits_for_the_main_thread_are_dropped_with_a_warning()
    {
        using var channel = NativeMessageChannel.Open()!;
        // Twenty more than the queue holds, so exactly twenty warnings are due.
        var total = NativeMessageChannel.MaxPendingMessages + 20;
        using (var client = Connect(channel))
        {
            Send(client, string.Concat(Enumerable.Range(0, total).Select(i => Line("Bridge", "OnEvent", i.ToString(CultureInfo.InvariantCulture)))));
        }
        // No frame runs while the lines are read, so nothing is taken off the queue meanwhile.
        WaitUntilReported("are waiting for the app already", 20);
        _f.Frames(1);

        // The numbered texts show which messages survive: the earliest ones, in order, with the
        // last twenty dropped. One frame delivers the whole queue.
        Assert.Equal(Enumerable.Range(0, NativeMessageChannel.MaxPendingMessages).Select(i => i.ToString(CultureInfo.InvariantCulture)), _taker.Taken.Select(t => t.Text));
        Assert.Equal(20, Reported("are waiting for the app already"));
    }

    [Fact]
    public void A_flood_of_bad_lines_is_logged_as_a_few_lines_that_count_every_one()
    {
        const int Bad = 20_000;
        using var channel = NativeMessageChannel.Open()!;
        var started = Stopwatch.StartNew();
        using (var client = Connect(channel))
        {
            // The good line comes last on the same connection, so its arrival means every bad line
            // before it has been read.
            Send(client, string.Concat(Enumerable.Repeat("not json\n", Bad)) + Line("Bridge", "OnEvent", "good"));
        }
        _f.FramesUntil(() => _taker.Taken.Count == 1);
        // The last summary may still be held back when the good line arrives, so the count is
        // awaited before the time is taken.
        WaitUntilReported("A native message line is dropped", Bad);
        var seconds = started.Elapsed.TotalSeconds;

        Assert.Equal("good", _taker.Taken[0].Text);
        Assert.Equal(Bad, Reported("A native message line is dropped"));
        // At most one line when a burst starts and one with the count at the end of each second it lasts.
        var lines = _f.Log.Count(e => e.Message.Contains("A native message line is dropped"));
        // The lower bound is the first warning plus at least one summary. The upper bound allows
        // two lines for each second begun: 0.4 s gives 2 * (0 + 1) = 2, and 2.3 s gives 2 * (2 +
        // 1) = 6.
        Assert.InRange(lines, 2, 2 * ((int)seconds + 1));
    }

    [Fact]
    public void Slow_writers_that_hold_every_connection_are_closed_at_the_idle_limit_and_the_next_sender_is_served()
    {
        using var channel = NativeMessageChannel.Open(TimeSpan.FromMilliseconds(300))!;
        // Takes every place the channel has, so a new sender gets in after one of these is closed.
        var slow = Enumerable.Range(0, NativeMessageChannel.MaxConnections).Select(_ => Connect(channel)).ToList();
        var trickling = true;
        // Each writes a byte of a line every 50 ms and never ends it, as a sender could that means to hold its place.
        var trickles = slow.Select(client => new Thread(() =>
        {
            try
            {
                while (Volatile.Read(ref trickling))
                {
                    client.Send("x"u8);
                    // Several bytes arrive within each 300 ms, so the connections are not silent;
                    // the limit has to run on whole lines, not on bytes received.
                    Thread.Sleep(50);
                }
            }
            catch (SocketException)
            {
                // The channel hung up: what this test waits for.
            }
        })).ToList();
        trickles.ForEach(t => t.Start());

        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (_taker.Taken.Count == 0 && DateTime.UtcNow < deadline)
            {
                // While every place is held the channel closes a new connection unread, so the sender tries again.
                try
                {
                    using var client = Connect(channel);
                    Send(client, Line("Bridge", "OnEvent", "after"));
                }
                catch (SocketException)
                {
                    // Closed before the line was written.
                }
                Thread.Sleep(100);
                // Delivery needs a frame, and the loop condition looks at what was delivered.
                _f.Frames(1);
            }

            // Contains is used instead of an exact list because more than one attempt may have got
            // through.
            Assert.Contains("after", _taker.Taken.Select(t => t.Text));
            WaitUntilReported("it sent no whole line for 0.3 s", slow.Count);
            Assert.Equal(slow.Count, Reported("it sent no whole line for 0.3 s"));
        }
        finally
        {
            // The order matters: the threads are told to stop and joined before the sockets are
            // disposed, since a send on a disposed socket throws an exception they do not catch.
            Volatile.Write(ref trickling, false);
            trickles.ForEach(t => t.Join());
            slow.ForEach(client => client.Dispose());
        }
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_socket_is_the_user_s_alone_from_the_moment_it_can_be_reached()
    {
        var path = Path.Combine(_f.DataDirectory, NativeMessageChannel.FileName);
        // Filled by the watcher thread and read here after Join, so it needs no lock.
        var seen = new HashSet<UnixFileMode>();
        var watching = true;
        // Another process of another user would connect the moment the socket appears; this looks as often.
        var watcher = new Thread(() =>
        {
            while (Volatile.Read(ref watching))
            {
                try
                {
                    // Between two rounds the socket is gone and this throws; the loop just looks
                    // again.
                    seen.Add(File.GetUnixFileMode(path));
                }
                catch (Exception e) when (e is FileNotFoundException or IOException or UnauthorizedAccessException)
                {
                }
            }
        });
        watcher.Start();
        // Each round makes and removes the socket once, giving the watcher 200 chances to catch it
        // just as it appears.
        for (var i = 0; i < 200; i++)
        {
            NativeMessageChannel.Open()!.Dispose();
        }
        Volatile.Write(ref watching, false);
        watcher.Join();

        // Fails on any other mode seen even once, and also if the watcher saw no socket at all.
        Assert.Equal([UnixFileMode.UserRead | UnixFileMode.UserWrite], seen);
        // The private folder it is made in is gone again.
        Assert.Empty(Directory.GetFileSystemEntries(_f.DataDirectory, ".ns-*"));
    }

    [Fact]
    public void A_second_instance_on_the_same_data_directory_gets_no_channel_and_a_stale_socket_is_replaced()
    {
        using (var first = NativeMessageChannel.Open())
        {
            Assert.NotNull(first);
            // The first channel is still open and listening, so the second open returns null with
            // a warning instead of taking over the socket.
            Assert.Null(NativeMessageChannel.Open());
            Assert.Contains(_f.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("another instance of the app listens"));
        }
        // Disposing the channel removes its socket file, so the file written below is the only
        // thing in the way of the next open.
        Assert.False(File.Exists(Path.Combine(_f.DataDirectory, NativeMessageChannel.FileName)));

        // What an app that died leaves at the socket's place answers no connection.
        var stalePath = Path.Combine(_f.DataDirectory, NativeMessageChannel.FileName);
        File.WriteAllText(stalePath, "");

        using var channel = NativeMessageChannel.Open();
        Assert.NotNull(channel);
        using (var client = Connect(channel))
        {
            Send(client, Line("Bridge", "OnEvent", "after a crash"));
        }
        _f.FramesUntil(() => _taker.Taken.Count == 1);
        Assert.Equal("after a crash", _taker.Taken[0].Text);
    }
}
