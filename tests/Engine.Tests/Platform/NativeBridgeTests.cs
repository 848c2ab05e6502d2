/*
 * Covers both directions of the native bridge: calls from the engine to handlers registered under
 * a class and method name, and messages from outside to a component of a named scene object.
 * Sending a message checks its form and queues it; delivery waits for the next frame, on the main
 * thread and ahead of Update. The messaging tests therefore send, run a frame through
 * EngineFixture, and then read what MessageTaker noted or what the fixture logged. Malformed
 * messages need no frame, because the send itself throws.
 */
namespace Velkor.Engine.Tests.Platform;

/// <summary>Takes native messages and notes, for each, the frame and thread it arrived on and whether Update had run yet.</summary>
public sealed class MessageTaker : Behaviour
{
    public readonly List<(string Text, long Frame, int Thread, bool AfterUpdate)> Taken = [];
    /// <summary>
    /// The last frame whose Update ran; OnEvent compares it with the current frame to tell which
    /// came first.
    /// </summary>
    long _updatedFrame;

    /// <summary>
    /// The last value is true when Update has already stamped this frame. A message delivered in
    /// frame 2 while the stamp is still 1 notes false, which is what the order test expects.
    /// </summary>
    [NativeEntryPoint]
    public void OnEvent(string text) =>
        Taken.Add((text, Runtime.Current.FrameCount, Environment.CurrentManagedThreadId, _updatedFrame == Runtime.Current.FrameCount));

    /// <summary>
    /// Marked like OnEvent so that delivery does reach it; the text in the exception lets the test
    /// tell which message failed.
    /// </summary>
    [NativeEntryPoint]
    public void Fails(string text) => throw new InvalidOperationException("receiver failed on " + text);

    /// <summary>
    /// Lacks the attribute and takes two strings, so a message must not reach it. It still adds an
    /// entry, so a wrong delivery would show in Taken.
    /// </summary>
    public void TwoParts(string text, string more) => Taken.Add((text + more, 0, 0, false));

    protected override void Update() => _updatedFrame = Runtime.Current.FrameCount;
}

public class NativeBridgeTests
{
    [Fact]
    public void Calls_reach_the_registered_method_with_their_arguments_and_unknown_ones_fail()
    {
        IReadOnlyList<object?>? received = null;
        NativeBridge.Register("app.PlayerActivity", "open", args => received = args);
        // The registration is static and would outlast this test, so it is taken back even when an
        // assertion fails.
        try
        {
            // One argument that is null, which must arrive as a list of one null and not as an
            // empty or missing list.
            NativeBridge.CallStatic("app.PlayerActivity", "open", [null]);

            Assert.Equal([null], received);
            var error = Assert.Throws<MissingMethodException>(() => NativeBridge.CallStatic("app.PlayerActivity", "close"));
            Assert.Contains("app.PlayerActivity.close", error.Message);
        }
        finally
        {
            NativeBridge.Unregister("app.PlayerActivity", "open");
        }
    }

    [Fact]
    public void Messages_from_any_thread_reach_the_named_object_on_the_main_thread_in_order_before_updates()
    {
        using var f = new EngineFixture();
        var taker = new SceneObject("Bridge").AddComponent<MessageTaker>();
        // Frame 1 lets Update stamp once, so the messages below arrive in frame 2 with a stamp of
        // 1.
        f.Frames(1);
        var sender = new Thread(() =>
        {
            NativeBridge.SendMessage("Bridge", "OnEvent", "one");
            NativeBridge.SendMessage("Bridge", "OnEvent", "two");
        });
        sender.Start();
        sender.Join();
        // Both messages are queued once the thread has ended, yet without a frame neither is
        // delivered.
        Assert.Empty(taker.Taken);

        f.Frames(1);

        Assert.Equal([("one", 2, f.Runtime.MainThreadId, false), ("two", 2, f.Runtime.MainThreadId, false)], taker.Taken);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("Nobody", "OnEvent", "no active object has that name")]
    [InlineData("Hidden", "OnEvent", "no active object has that name")]
    [InlineData("Bridge", "Missing", "no component there has a method Missing(string) marked as a native entry point")]
    [InlineData("Bridge", "TwoParts", "no component there has a method TwoParts(string) marked as a native entry point")]
    // The engine's own members are out of reach: no renaming objects from outside.
    [InlineData("Bridge", "set_Name", "no component there has a method set_Name(string) marked as a native entry point")]
    public void Messages_without_a_receiver_are_logged_and_dropped(string objectName, string method, string reason)
    {
        using var f = new EngineFixture();
        var taker = new SceneObject("Bridge").AddComponent<MessageTaker>();
        // Hidden has a component that could take OnEvent, so its being inactive is what leaves the
        // message without a receiver.
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<MessageTaker>();
        hidden.SetActive(false);

        NativeBridge.SendMessage(objectName, method, "text");
        f.Frames(1);

        Assert.Empty(taker.Taken);
        Assert.Equal("Bridge", taker.SceneObject.Name);
        Assert.Contains(f.Log, e => e.Level == LogLevel.Warning && e.Message.Contains(reason));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_messages_after_it_still_arrive()
    {
        using var f = new EngineFixture();
        var taker = new SceneObject("Bridge").AddComponent<MessageTaker>();

        // Both are queued before the frame, so a single delivery pass has to get beyond the
        // exception.
        NativeBridge.SendMessage("Bridge", "Fails", "first");
        NativeBridge.SendMessage("Bridge", "OnEvent", "second");
        f.Frames(1);

        Assert.Contains(f.Errors, e => e.Message.Contains("receiver failed on first"));
        Assert.Equal(["second"], taker.Taken.Select(t => t.Text));
    }

    /// <summary>
    /// Each row breaks one rule: an object name that is empty, one character too long or holds a
    /// newline; a method name with a space or a leading digit; a text that is null or one character
    /// too long.
    /// </summary>
    public static TheoryData<string, string, string?> Malformed => new()
    {
        { "", "OnEvent", "" },
        { new string('x', NativeMessage.MaxObjectNameLength + 1), "OnEvent", "" },
        { "Bridge\n", "OnEvent", "" },
        { "Bridge", "On Event", "" },
        { "Bridge", "1st", "" },
        { "Bridge", "OnEvent", null },
        { "Bridge", "OnEvent", new string('x', NativeMessage.MaxTextLength + 1) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_or_oversized_messages_are_refused_when_sent(string objectName, string method, string? text)
    {
        using var f = new EngineFixture();

        var error = Assert.Throws<ArgumentException>(() => NativeBridge.SendMessage(objectName, method, text!));

        Assert.StartsWith("A native message cannot be sent", error.Message);
    }
}
