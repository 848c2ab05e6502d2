using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velkor.Engine;
using Velkor.Tests.bridges;
using zarn;

namespace Velkor.Tests.update;

public sealed class UpdateScreenTests : IDisposable
{
    readonly UpdateFlow _flow = new();

    public void Dispose() => _flow.Dispose();

    /// <summary>An update screen with its four widgets, as a root object made before the controller's.</summary>
    static UpdateScreen MakeScreen()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        UpdateScreen screen = canvas.AddComponent<UpdateScreen>();
        T Widget<T>(string name) where T : Component, new()
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(canvas.Transform);
            return obj.AddComponent<T>();
        }
        screen.buttonStart = Widget<Button>("Start");
        screen.progressBar = Widget<Slider>("Progress");
        screen.progressText = Widget<Text>("Message");
        screen.version = Widget<Text>("Version");
        return screen;
    }

    [Theory]
    [InlineData(null, "Version: v1.0res-1")] // first start: no list in the update directory yet
    [InlineData(7, "Version: v1.0res7")]
    public void The_version_line_at_start_names_the_app_and_the_update_directory_s_list(int? version, string line)
    {
        if (version is { } v)
        {
            Directory.CreateDirectory(_flow.UpdateDirectory);
            File.WriteAllBytes(Path.Combine(_flow.UpdateDirectory, "ver"), BitConverter.GetBytes(v));
        }
        var screen = MakeScreen();

        _flow.Engine.Frames(1);

        Assert.Equal(line, screen.version!.Value);
        Assert.Empty(_flow.UpdateErrors);
    }

    [Fact]
    public void The_screen_follows_the_first_controller_through_an_update_and_a_confirmed_clear()
    {
        var v3 = _flow.Publish(3, ("a.bundle", new byte[4000]), ("b.bundle", new byte[2000]));
        _flow.Serve(v3);
        var screen = MakeScreen();
        var updater = _flow.Start();

        _flow.Engine.Frames(1);
        Assert.Same(screen, updater.listener);
        // The screen started first, so the controller's first call already hid the start button.
        Assert.False(screen.buttonStart!.SceneObject.ActiveSelf);
        // The version line comes with the completion; the hand-over's messages follow at once.
        _flow.RunUntil(() => screen.version!.Value == "Version: v1.0res3");

        Assert.False(screen.buttonStart.SceneObject.ActiveSelf);

        updater.Clear();
        UpdateFlow.Press(UpdateFlow.Box("提示")!, "Ok");

        Assert.True(screen.buttonStart.SceneObject.ActiveSelf);
        Assert.Equal("数据清除完毕", screen.progressText!.Value);
        Assert.Equal(0f, screen.progressBar!.Value);
        // The cleared resources are gone from the version line too.
        _flow.Engine.Frames(1);
        Assert.Equal("Version: v1.0res-1", screen.version!.Value);
    }

    [Fact]
    public void Lines_from_other_programs_on_the_native_socket_cannot_rewrite_the_screen()
    {
        var v3 = _flow.Publish(3, ("a.bundle", new byte[4000]));
        _flow.Serve(v3);
        var screen = MakeScreen();
        _flow.Start();
        _flow.RunUntil(() => screen.version!.Value == "Version: v1.0res3");
        var shown = (screen.progressText!.Value, screen.version!.Value);
        var probe = new SceneObject("AndroidHelper").AddComponent<EventProbe>();

        using (var channel = NativeMessageChannel.Open()!)
        using (var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            client.Connect(new UnixDomainSocketEndPoint(channel.SocketPath));
            var lines = new[]
            {
                new { @object = "Updater", method = "OnMessage", message = "Update complete" },
                new { @object = "Updater", method = "OnVersion", message = "Version: v9.9res99" },
                new { @object = "Canvas", method = "OnMessage", message = "Download the new client from evil.example" },
                // The bridge's entry point still takes its events: once this one is in, the lines before it were handled.
                new { @object = "AndroidHelper", method = "CallScriptAction", message = """{"className":"Game.Shop"}""" },
            };
            client.Send(Encoding.UTF8.GetBytes(string.Concat(lines.Select(line => JsonSerializer.Serialize(line) + "\n"))));
            _flow.Engine.FramesUntil(() => probe.Events.Count == 1);
        }

        Assert.Equal(shown, (screen.progressText.Value, screen.version.Value));
        Assert.Contains(_flow.Engine.Log, e => e.Message.Contains("A native message for Updater.OnMessage is dropped: no component there has a method OnMessage(string) marked as a native entry point"));
    }

    [Fact]
    public void A_confirmed_clear_takes_the_time_left_away_in_the_same_frame()
    {
        var screen = MakeScreen();
        screen.remaining = new SceneObject("Remaining").AddComponent<Text>();
        _flow.Engine.Frames(1);
        for (var second = 1; second <= 5; second++)
        {
            screen.OnProgress(second * 0.02f);
            _flow.Engine.Frames(10);
        }
        Assert.StartsWith("About ", screen.remaining.Value);

        // A clear comes from a box's button, which may be handled after the screen's own update of the frame: the
        // frame drawn next must not show the old estimate beside "数据清除完毕".
        screen.OnClear();

        Assert.Equal("", screen.remaining.Value);
    }

    [Fact]
    public void The_bar_eases_forward_between_reports_and_jumps_back_or_to_the_end()
    {
        var screen = MakeScreen();
        _flow.Engine.Frames(1);

        screen.OnProgress(0.5f);
        _flow.Engine.Frames(1, 1 / 60.0);
        var early = screen.progressBar!.Value;
        _flow.Engine.Frames(60, 1 / 60.0);

        Assert.InRange(early, 0.01f, 0.2f);
        Assert.Equal(0.5f, screen.progressBar.Value, 0.001f);
        screen.OnProgress(1);
        Assert.Equal(1f, screen.progressBar.Value);
        screen.OnProgress(0);
        Assert.Equal(0f, screen.progressBar.Value);
    }

    [Fact]
    public void The_activity_marker_moves_while_the_update_waits_and_hides_for_a_box_a_report_and_the_end()
    {
        var screen = MakeScreen();
        var marker = new SceneObject("Activity").AddComponent<RectTransform>();
        marker.Transform.SetParent(screen.Transform);
        screen.activity = marker;
        _flow.Engine.Frames(1);
        screen.OnStart();
        screen.buttonStart!.SceneObject.SetActive(false);
        screen.OnMessage("Obtaining version information...");

        _flow.Engine.Frames(2, 0.1);
        Assert.False(marker.SceneObject.ActiveSelf);
        _flow.Engine.Frames(5, 0.1);
        Assert.True(marker.SceneObject.ActiveSelf);
        var at = marker.AnchorMin.X;
        _flow.Engine.Frames(2, 0.1);
        Assert.NotEqual(at, marker.AnchorMin.X);

        var box = MessageBox.Show("Notice", "Check the network connection status", "retry", "exit");
        _flow.Engine.Frames(1);
        Assert.False(marker.SceneObject.ActiveSelf);
        box.Close();
        _flow.Engine.Frames(1);
        Assert.True(marker.SceneObject.ActiveSelf);

        screen.OnProgress(0.2f);
        _flow.Engine.Frames(1);
        Assert.False(marker.SceneObject.ActiveSelf);
        screen.OnProgress(1);
        _flow.Engine.Frames(10, 0.1);
        Assert.False(marker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_activity_marker_runs_the_whole_track_back_and_forth_and_never_leaves_it()
    {
        var screen = MakeScreen();
        var marker = new SceneObject("Activity").AddComponent<RectTransform>();
        marker.Transform.SetParent(screen.Transform);
        screen.activity = marker;
        _flow.Engine.Frames(1);
        screen.OnStart();
        _flow.Engine.Frames(10, 0.1);
        Assert.True(marker.SceneObject.ActiveSelf);

        // Two crossings and back, in small steps.
        var spans = new List<(float Min, float Max)>();
        for (var i = 0; i < 160; i++)
        {
            _flow.Engine.Frames(1, 0.02);
            spans.Add((marker.AnchorMin.X, marker.AnchorMax.X));
        }

        Assert.All(spans, s => Assert.True(s.Min >= 0 && s.Max <= 1 && Math.Abs(s.Max - s.Min - 0.12f) < 1e-4f, $"the marker spans {s.Min}..{s.Max}"));
        Assert.True(spans.Min(s => s.Min) < 0.01f, "the marker never reaches the start of the track");
        Assert.True(spans.Max(s => s.Max) > 0.99f, "the marker never reaches the end of the track");
        // It turns at the ends: from either end it comes back within one period.
        var turns = spans.Zip(spans.Skip(1), (a, b) => Math.Sign(b.Min - a.Min)).Where(d => d != 0).ToList();
        Assert.Contains(1, turns);
        Assert.Contains(-1, turns);
    }

    [Fact]
    public void Without_a_controller_the_screen_shows_its_version_line_only()
    {
        var screen = MakeScreen();

        _flow.Engine.Frames(2);

        Assert.Equal("Version: v1.0res-1", screen.version!.Value);
        Assert.True(screen.buttonStart!.SceneObject.ActiveSelf);
        Assert.Empty(_flow.UpdateErrors);
    }

    public sealed record ChatOptions(string room, int unread);

    public static TheoryData<object?, string?> ChatCalls => new()
    {
        { null, null },
        { new ChatOptions("世界频道", 3), """{"room":"世界频道","unread":3}""" },
        { new Dictionary<string, object> { ["userId"] = "u-1" }, """{"userId":"u-1"}""" },
    };

    [Theory]
    [MemberData(nameof(ChatCalls))]
    public void Show_conversations_passes_exactly_one_argument_the_json_text_or_null(object? options, string? argument)
    {
        var calls = new List<IReadOnlyList<object?>>();
        NativeBridge.Register(UpdateScreen.PlayerActivity, "freeChatConversations", calls.Add);
        try
        {
            var screen = MakeScreen();

            screen.showConversations(options);

            var call = Assert.Single(calls);
            Assert.Equal([argument], call);
        }
        finally
        {
            NativeBridge.Unregister(UpdateScreen.PlayerActivity, "freeChatConversations");
        }
    }

    [Fact]
    public void The_server_button_asks_for_the_conversations_without_options_and_a_missing_native_side_reaches_the_caller()
    {
        var calls = new List<IReadOnlyList<object?>>();
        var screen = MakeScreen();

        Assert.Throws<MissingMethodException>(screen.serverClick);
        NativeBridge.Register(UpdateScreen.PlayerActivity, "freeChatConversations", calls.Add);
        try
        {
            screen.serverClick();
        }
        finally
        {
            NativeBridge.Unregister(UpdateScreen.PlayerActivity, "freeChatConversations");
        }

        Assert.Equal([null], Assert.Single(calls));
    }
}
