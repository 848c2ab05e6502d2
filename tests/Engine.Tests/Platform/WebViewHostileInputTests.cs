/*
 * Drives WebView with hostile addresses, symbolic links, endless responses, odd charsets and
 * redirects, using real files and a local HTTP server. The constructor puts a secret file in a
 * directory that is neither the built-in resources nor the data directory, and the file tests
 * check that its text never reaches the view. LoadToEnd runs engine frames until a load is over,
 * after which a test compares the view's properties and, through Part, what the panel displays.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Velkor.Engine.Tests.Platform;

/// <summary>
/// Pages and addresses made to hurt: reaching files outside the app's own, never ending, or declaring charsets
/// that are rare, refused or wrong. Each ends as a page shown or a reason on the panel; none shows a file it must
/// not, hangs the panel or leaves it blank.
/// </summary>
public sealed class WebViewHostileInputTests : IDisposable
{
    /// <summary>
    /// Searched for in the view's text, so it must not occur in any page or error message used
    /// here.
    /// </summary>
    const string Secret = "the secret outside the app's files";

    readonly string _builtIn = Directory.CreateTempSubdirectory("velkor-builtin-").FullName;
    readonly string _outside = Directory.CreateTempSubdirectory("velkor-outside-").FullName;
    readonly TestHttpServer _server = new();
    /// <summary>
    /// Created in the constructor because it needs the path in _builtIn, which a field initialiser
    /// cannot refer to.
    /// </summary>
    readonly EngineFixture _f;

    public WebViewHostileInputTests()
    {
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), Secret);
        _f = new EngineFixture(new RuntimeOptions { BuiltInResourcesDirectory = _builtIn });
    }

    public void Dispose()
    {
        // The engine is stopped before the server and the directories that its loads may still be
        // using.
        _f.Dispose();
        _server.Dispose();
        Directory.Delete(_builtIn, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Loading only advances with the frames run here. The extra frame at the end lets the panel
    /// take over the result before a test reads it.
    /// </summary>
    WebView LoadToEnd(string address)
    {
        var view = new SceneObject("Page").AddComponent<WebView>();
        view.Show();
        view.Load(address);
        _f.FramesUntil(() => !view.IsLoading);
        _f.Frames(1);
        return view;
    }

    /// <summary>Enough "..", encoded twice, to climb from <paramref name="directory"/> to the root, then the secret's path.</summary>
    string TwiceEncodedClimb(string directory)
    {
        // One decoding turns "%252e" into "%2e", and a second turns that into ".". For a directory
        // like "/tmp/abc" the depth is 2 and four climbs are written; the surplus is harmless,
        // since ".." at the root stays at the root.
        var depth = directory.Split('/', StringSplitOptions.RemoveEmptyEntries).Length;
        return string.Concat(Enumerable.Repeat("%252e%252e/", depth + 2)) + Path.Combine(_outside, "secret.txt").TrimStart('/');
    }

    /// <summary>
    /// The two places the app may read files from. The strings also choose the branch in the tests,
    /// so both must be changed together.
    /// </summary>
    public static TheoryData<string> Climbs => new() { "built-in assets", "data directory" };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void An_address_decoded_twice_does_not_climb_out_of_the_app_s_files(string from)
    {
        var address = from == "built-in assets"
            ? WebView.AndroidAssetPrefix + TwiceEncodedClimb(_builtIn)
            : "file://" + _f.DataDirectory + "/" + TwiceEncodedClimb(_f.DataDirectory);

        var view = LoadToEnd(address);

        Assert.DoesNotContain(Secret, view.Text);
        // A missing secret alone could also mean a blank page, so the error must be set and shown
        // on the panel too.
        Assert.NotNull(view.Error);
        Assert.Equal(view.Error, Part(view).Value);
    }

    [Theory]
    [MemberData(nameof(Climbs))]
    public void A_link_inside_the_app_s_files_to_a_file_outside_is_refused(string from)
    {
        var root = from == "built-in assets" ? _builtIn : _f.DataDirectory;
        // One link is the file itself and the other is a directory on the way to it, so checking
        // only the last part of the path would miss the second.
        File.CreateSymbolicLink(Path.Combine(root, "news.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "docs"), _outside);
        var prefix = from == "built-in assets" ? WebView.AndroidAssetPrefix : new Uri(root).AbsoluteUri + "/";

        foreach (var name in new[] { "news.txt", "docs/secret.txt" })
        {
            var view = LoadToEnd(prefix + name);

            Assert.DoesNotContain(Secret, view.Text);
            Assert.Contains("outside the app's own files", view.Error);
        }
    }

    [Fact]
    public void Links_and_odd_names_that_stay_inside_the_app_s_files_still_show()
    {
        // The file's real name contains "%2e". The address "a%252e.txt" decoded once gives that
        // name, while a second decoding would give "a..txt" and miss the file.
        Directory.CreateDirectory(Path.Combine(_builtIn, "help 100%"));
        File.WriteAllText(Path.Combine(_builtIn, "help 100%", "a%2e.txt"), "inside");
        // A link is judged by where it leads: this one points to a directory under the same root,
        // so it is allowed.
        Directory.CreateSymbolicLink(Path.Combine(_builtIn, "latest"), Path.Combine(_builtIn, "help 100%"));

        foreach (var address in new[] { WebView.AndroidAssetPrefix + "help%20100%25/a%252e.txt", WebView.AndroidAssetPrefix + "latest/a%252e.txt" })
        {
            var view = LoadToEnd(address);

            Assert.Null(view.Error);
            Assert.Equal("inside", view.Text);
        }
    }

    [Fact]
    public void A_page_that_trickles_for_ever_is_given_up_after_the_load_time_limit()
    {
        _server.Answer("trickle", async context =>
        {
            context.Response.ContentType = "text/html";
            await context.Response.WriteAsync("<p>", context.RequestAborted);
            // A byte arrives about every 20 ms, so a limit on silence would never trigger; only a
            // limit on the whole load can end it. The flush sends each byte out at once, and
            // RequestAborted ends the loop when the client gives up.
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.WriteAsync("x", context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(20, context.RequestAborted);
            }
        });

        var view = LoadToEnd(_server.Url("custom/trickle"));

        Assert.Equal($"The page could not be opened: it did not load within {WebView.LoadTimeLimit.TotalSeconds:0} s.", view.Error);
        Assert.Equal(view.Error, Part(view).Value);
        // Measured on the runtime's own clock, so a load given up too early fails as well.
        Assert.True(_f.Runtime.RealTime >= WebView.LoadTimeLimit.TotalSeconds);
    }

    public static TheoryData<string, string?, byte[], string> Charsets()
    {
        // The encodings come straight from the provider, which is not registered here, so the test
        // does not itself make them available to the engine.
        var codePages = CodePagesEncodingProvider.Instance;
        var chinese = "<p>你好，世界。</p>";
        return new()
        {
            { "gbk", "text/html; charset=gbk", codePages.GetEncoding("gbk")!.GetBytes(chinese), "你好，世界。" },
            { "gb2312 in a meta element", "text/html", codePages.GetEncoding("gb2312")!.GetBytes("<meta charset=\"gb2312\">" + chinese), "你好，世界。" },
            { "gb18030", "text/html; charset=GB18030", codePages.GetEncoding("gb18030")!.GetBytes("<p>𠀀你好</p>"), "𠀀你好" },
            { "shift_jis", "text/plain; charset=shift_jis", codePages.GetEncoding("shift_jis")!.GetBytes("こんにちは"), "こんにちは" },
            { "windows-1252", "text/html; charset=windows-1252", codePages.GetEncoding(1252)!.GetBytes("<p>café – €5</p>"), "café – €5" },
            // Refused on purpose: its "+ADw-" spells markup that a filter of the page's text would not see.
            { "utf-7", "text/html; charset=utf-7", Encoding.ASCII.GetBytes("<p>plain words +ADw-b+AD4-</p>"), "plain words +ADw-b+AD4-" },
            { "an unknown charset", "text/html; charset=x-nonesuch", Encoding.UTF8.GetBytes("<p>naïve</p>"), "naïve" },
        };
    }

    /// <summary>
    /// The row's name doubles as the route on the server, and is escaped because some names contain
    /// spaces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Charsets))]
    public void A_page_in_a_declared_charset_reads_in_it_and_a_refused_or_unknown_one_falls_back_to_utf8(
        string name, string? contentType, byte[] body, string text)
    {
        _server.Answer(name, async context =>
        {
            context.Response.ContentType = contentType;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        });

        var view = LoadToEnd(_server.Url("custom/" + Uri.EscapeDataString(name)));

        Assert.Null(view.Error);
        Assert.Equal(text, view.Text);
        Assert.Equal(text, Part(view).Value);
        Assert.Empty(_f.Errors);
        // A fallback is a warning, not an error: the page still shows, and the log says which
        // reading was used. Decoded as UTF-7, the first of these bodies would have turned
        // "+ADw-b+AD4-" into "<b>".
        if (name.StartsWith("utf-7") || name.StartsWith("an unknown"))
        {
            Assert.Contains(_f.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("is read as UTF-8"));
        }
    }

    /// <summary>
    /// Answers with a 302 whose Location is sent exactly as given, so a target may be a bare path
    /// or an address of another scheme.
    /// </summary>
    void Redirect(string name, string target) => _server.Answer(name, context =>
    {
        context.Response.StatusCode = StatusCodes.Status302Found;
        context.Response.Headers.Location = target;
        return Task.CompletedTask;
    });

    [Fact]
    public void A_redirect_from_the_network_to_a_file_is_refused_with_its_reason_and_one_to_another_page_is_followed()
    {
        // The file exists and is readable, so only the refusal keeps its text out of the view.
        var target = new Uri(Path.Combine(_outside, "secret.txt")).AbsoluteUri;
        Redirect("to-file", target);
        Redirect("moved", "/custom/landing");
        _server.Answer("landing", context => context.Response.WriteAsync("<title>Landing</title><p>arrived</p>"));

        var moved = LoadToEnd(_server.Url("custom/moved"));
        var view = LoadToEnd(_server.Url("custom/to-file"));

        // "/custom/landing" has no host, so following it also requires resolving it against the
        // address that sent it.
        Assert.Equal(("Landing", "arrived", null), (moved.Title, moved.Text, moved.Error));
        Assert.DoesNotContain(Secret, view.Text);
        Assert.Equal($"The page could not be opened: Redirect refused: the server sent the request on to {target}, which is not an http or https address.", view.Error);
    }

    /// <summary>
    /// The panel is a root object of its own in the view's scene, not a child of the view, and is
    /// found by name. The first match wins, so use it only while a single view of that name exists.
    /// </summary>
    static Text Part(WebView view) =>
        view.SceneObject.Scene!.GetRootObjects().First(o => o.Name == "WebView " + view.Name)
            .Transform.Find("Frame/Body/Content")!.SceneObject.GetComponent<Text>()!;
}
