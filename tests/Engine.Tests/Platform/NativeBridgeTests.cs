namespace Velkor.Engine.Tests.Platform;

public class NativeBridgeTests
{
    [Fact]
    public void Calls_reach_the_registered_method_with_their_arguments_and_unknown_ones_fail()
    {
        IReadOnlyList<object?>? received = null;
        NativeBridge.Register("app.PlayerActivity", "open", args => received = args);
        try
        {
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
    public void Messages_from_any_thread_arrive_on_the_main_thread_in_order()
    {
        using var f = new EngineFixture();
        var seen = new List<(string, int)>();
        void Record(string m) => seen.Add((m, Environment.CurrentManagedThreadId));
        NativeBridge.MessageReceived += Record;
        try
        {
            var sender = new Thread(() =>
            {
                NativeBridge.SendMessage("one");
                NativeBridge.SendMessage("two");
            });
            sender.Start();
            sender.Join();
            Assert.Empty(seen);
            f.Frames(1);

            Assert.Equal([("one", f.Runtime.MainThreadId), ("two", f.Runtime.MainThreadId)], seen);
        }
        finally
        {
            NativeBridge.MessageReceived -= Record;
        }
    }
}
