/*
 * Chains ContentBuild, Publisher, ResourceServer and the engine's Updater in one process, so a
 * disagreement between two of them about file layout shows up as a failed load. WriteGame lays out
 * two source trees, and Read goes back to them for the expected bytes. Screen records what the
 * updater reports, while Png and Chunk make the pictures in memory. The second test skips
 * publishing and serving and points the asset manager straight at a build folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Velkor.Core;
using Velkor.Engine;
using Velkor.Tools.Building;
using Velkor.Tools.Publishing;
using Velkor.Tools.Serving;
using zarn;

namespace Velkor.Tools.Tests;

/// <summary>
/// Two versions of a small game go the whole way: built, published (the first inside the app), served on loopback,
/// updated headless on a fresh data directory, then loaded through the asset manager by short name, every asset and
/// the scene out of the merged resource disk.
/// </summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class HotUpdateTests : IDisposable
{
    /// <summary>
    /// Kept with forward slashes because the asset manager takes it in this form as a search path;
    /// Write and Read split it for the file system.
    /// </summary>
    const string Root = "Assets/HotUpdateResources";
    const string Platform = "Linux";

    static readonly string[] SearchPaths =
    [
        Root + "/Controller", Root + "/Dll", Root + "/Material", Root + "/Other", Root + "/Prefab",
        Root + "/Scene", Root + "/ScriptableObject", Root + "/TextAsset", Root + "/UI",
    ];

    /// <summary>
    /// Template and scene both use Logo.png, so the new picture must reach them although their own
    /// files stay the same in version 2.
    /// </summary>
    const string Template = """
        { "objects": [ { "name": "Crate", "components": [ { "type": "Velkor.Engine.Image", "fields": { "texture": { "asset": "Logo.png" } } } ] } ] }
        """;

    const string Scene = """
        { "objects": [ { "name": "GameRoot", "components": [ { "type": "Velkor.Engine.Image", "fields": { "texture": { "asset": "Logo.png" } } } ],
            "children": [ { "name": "Title", "components": [ { "type": "Velkor.Engine.Text", "fields": { "text": "Velkor" } } ] } ] } ] }
        """;

    readonly string _root = Directory.CreateTempSubdirectory("velkor-hot-update-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string In(params string[] parts) => Path.Combine([_root, .. parts]);

    /// <summary>
    /// The version is the name of a source folder below the root, such as "game1", not a number.
    /// </summary>
    void Write(string version, string asset, byte[] content)
    {
        var file = In([version, .. Root.Split('/'), .. asset.Split('/')]);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    byte[] Read(string version, string asset) => File.ReadAllBytes(In([version, .. Root.Split('/'), .. asset.Split('/')]));

    /// <summary>Version 1, and version 2 with a new picture and table and a new file; the rest unchanged.</summary>
    void WriteGame()
    {
        // These files are the same in both trees, so their bundles must not be fetched during the
        // update.
        foreach (var version in new[] { "game1", "game2" })
        {
            Write(version, "Prefab/Crate.template.json", Encoding.UTF8.GetBytes(Template));
            Write(version, "Scene/Game.scene.json", Encoding.UTF8.GetBytes(Scene));
            Write(version, "Dll/HotUpdateScripts.bytes", "stands where the script assembly goes"u8.ToArray());
        }
        // The size differs as well as the colour (2x2, then 3x2), so the width alone tells which
        // version was loaded.
        Write("game1", "UI/Logo.png", Png(2, 2, 0x20, 0x80, 0xC0));
        Write("game1", "TextAsset/Localization.csv", "key,zh-cn,en\nhello,你好,Hello\n"u8.ToArray());
        Write("game2", "UI/Logo.png", Png(3, 2, 0xE0, 0x40, 0x10));
        Write("game2", "TextAsset/Localization.csv", "key,zh-cn,en\nhello,你好,Hello again\nbye,再见,Bye\n"u8.ToArray());
        // Only version 2 has the folder Other, so other.bundle has no earlier copy that a patch
        // could start from.
        Write("game2", "Other/Credits.txt", "new in version 2"u8.ToArray());
    }

    [Fact]
    public async Task A_fresh_install_updates_to_version_2_and_loads_its_assets_and_scene_from_the_resource_disk()
    {
        WriteGame();
        var builtIn = In("player", "builtin");
        var served = In("served");
        ContentBuild.Run(In("game1"), 1, In("build1"), _ => { });
        // Version 1 also goes into the app's built-in folder. Version 2 is published with null
        // there, so the app can get it only from the server.
        Publisher.Publish(In("build1"), served, Platform, 1, builtIn);
        ContentBuild.Run(In("game2"), 2, In("build2"), _ => { });
        Publisher.Publish(In("build2"), served, Platform, 2, builtInDirectory: null);

        var requests = new List<string>();
        // Port 0 lets the system pick a free port; the real one is read from server.Address below.
        // Log lines may arrive on the server's threads while the test runs, hence the lock around
        // the list.
        await using var server = await ResourceServer.StartAsync(served, port: 0, log: line =>
        {
            lock (requests)
            {
                requests.Add(line);
            }
        });
        var data = Directory.CreateDirectory(In("data")).FullName;
        // The engine lives in an inner block, so it is shut down before the server that it
        // downloads from.
        using (var engine = new EngineFixture(new RuntimeOptions { BuiltInResourcesDirectory = builtIn, Platform = AppPlatform.LinuxPlayer, Version = "1.0" }, data))
        {
            // A fixed answer keeps the update independent of the network of the machine that runs
            // the test.
            Application.ReachabilityProvider = new FixedReachabilityProvider(NetworkReachability.ViaLocalAreaNetwork);
            var screen = new Screen();
            var carrier = new SceneObject("Updater");
            carrier.AddComponent<Downloader>();
            carrier.AddComponent<NetworkMonitor>();
            carrier.AddComponent<Init>();
            var updater = carrier.AddComponent<Updater>();
            // The slash at the end matters: the platform folder and file name follow it, as in
            // /DLC/Linux/ver.
            updater.baseURL = new Uri(server.Address, "DLC/").ToString();
            updater.listener = screen;
            // The update ends and the hand-over follows at once: the asset manager on the update directory, the
            // nine search paths, the game scene out of the merged disk.
            engine.FramesUntil(() => SceneManager.GetActiveScene().Name == "Game", limit: 5000);
            // IndexOf gives -1 when the update never finished, and the failure then prints the
            // messages that did arrive.
            var completedAt = screen.Messages.IndexOf("Update complete");
            Assert.True(completedAt >= 0, string.Join(" | ", screen.Messages));
            // Repeated messages are folded by Distinct, so only which steps follow the update, and
            // in what order, is compared.
            Assert.Equal(["Initializing", "Loading the game scene"], screen.Messages.Skip(completedAt + 1).Distinct());

            // Every downloaded file went into the disk: nothing below can be read but through it.
            var updateDirectory = Path.Combine(data, "DLC") + Path.DirectorySeparatorChar;
            // No bundle may lie loose in this folder; the downloads must have ended up inside
            // "res".
            Assert.Equal(["res", "ver", "ver.tmp"], Directory.GetFiles(updateDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(2, Versions.LoadVersion(updateDirectory + Versions.Filename));
            string[] fetched;
            lock (requests)
            {
                // A log line starts with method and path, so the second word of "GET
                // /DLC/Linux/ver" is the path. The list is copied under the lock and examined
                // outside it.
                fetched = [.. requests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal)).Select(r => r.Split(' ')[1])];
            }
            // The picture's and the table's bundles changed and come as patches from version 1's copies on the disk;
            // the new bundle and the manifest come whole.
            Assert.Equal(["/DLC/Linux/manifest.bundle", "/DLC/Linux/other.bundle", "/DLC/Linux/patches.json", "/DLC/Linux/ver"],
                fetched.Where(f => !f.StartsWith("/DLC/Linux/patches/", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
            Assert.Equal(2, fetched.Count(f => f.StartsWith("/DLC/Linux/patches/", StringComparison.Ordinal)));
            Assert.Equal(updateDirectory, Assets.updatePath);

            var logo = Assets.LoadAsset("Logo.png", typeof(Texture2D))!;
            var table = Assets.LoadAsset("Localization.csv", typeof(TextAsset))!;
            var credits = Assets.LoadAsset("Credits.txt", typeof(TextAsset))!;
            // The asynchronous load moves on only while frames run, so the asset may be read only
            // after the loop below.
            var crate = Assets.LoadAssetAsync("Crate.template.json", typeof(TemplateObject))!;
            engine.FramesUntil(() => crate.isDone);
            // Pixels are compared after decoding the source file with the same decoder, so the
            // check covers the picture and not its PNG encoding.
            var expectedLogo = Texture2D.Decode("Logo.png", Read("game2", "UI/Logo.png"));
            var picture = Assert.IsType<Texture2D>(logo.asset);
            Assert.Equal((3, 2), (picture.Width, picture.Height));
            Assert.Equal(expectedLogo.Pixels, picture.Pixels);
            Assert.Equal(Read("game2", "TextAsset/Localization.csv"), Assert.IsType<TextAsset>(table.asset).Bytes);
            Assert.Equal(Read("game2", "Other/Credits.txt"), Assert.IsType<TextAsset>(credits.asset).Bytes);
            // "en" selects the third column of the table. "Hello again" stands only in version 2,
            // where version 1 has "Hello".
            Settings.SetString(Localization.LanguageKey, "en");
            Assert.Equal("Hello again", Localization.GetString("hello"));
            // The copy's texture was resolved through the template's reference, so this shows that
            // a dependency also comes from version 2.
            var copy = EngineObject.Instantiate(Assert.IsType<TemplateObject>(crate.asset));
            Assert.Equal("Crate", copy.Name);
            Assert.Equal(expectedLogo.Pixels, copy.GetComponent<Image>()!.Texture!.Pixels);

            var gameRoot = SceneObject.Find("GameRoot")!;
            Assert.Equal(expectedLogo.Pixels, gameRoot.GetComponent<Image>()!.Texture!.Pixels);
            Assert.Equal("Velkor", gameRoot.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value);
            // The hand-over started the boot loader; this fixture's script asset is a stand-in and no key is set, so
            // the errors are the boot loader's refusal to decrypt it, and that this app has no box to say it in.
            Assert.Contains(engine.Errors, e => e.Message.Contains("there is no script key", StringComparison.Ordinal));
            Assert.All(engine.Errors, e => Assert.True(e.Message.Contains("there is no script key", StringComparison.Ordinal)
                || e.Message.Contains("no resource 'MessageBox'", StringComparison.Ordinal), e.Message));
        }
    }

    /// <summary>
    /// The two names differ only in the case of the suffix, and both must give a scene called
    /// "Title".
    /// </summary>
    [Theory]
    [InlineData("Title.scene.json")]
    [InlineData("Title.Scene.JSON")]
    public void A_built_scene_loads_by_its_file_name_whatever_the_case_of_its_suffix(string file)
    {
        Write("game", "Scene/" + file, Encoding.UTF8.GetBytes(Scene));
        Write("game", "UI/Logo.png", Png(1, 1, 0, 0, 0));
        ContentBuild.Run(In("game"), 1, In("build"), _ => { });

        using var engine = new EngineFixture();
        Assets.basePath = In("build") + Path.DirectorySeparatorChar;
        // This folder is never created, so whatever loads must come from the build folder.
        Assets.updatePath = In("nothing") + Path.DirectorySeparatorChar;
        // Initialising takes some frames, and the scene is asked for only when the manifest is
        // there to look it up in.
        var manifest = Assets.Initialize();
        engine.FramesUntil(() => manifest.isDone);
        Assets.AddSearchPath(Root + "/Scene");
        var scene = Assets.LoadSceneAsync(file, additive: false)!;
        engine.FramesUntil(() => scene.isDone);

        Assert.True(string.IsNullOrEmpty(scene.error), scene.error);
        Assert.Equal("Title", SceneManager.GetActiveScene().Name);
        Assert.NotNull(SceneObject.Find("GameRoot"));
        Assert.Empty(engine.Errors);
    }

    /// <summary>A PNG of one colour, written here so the fixture needs no picture files.</summary>
    static byte[] Png(int width, int height, byte red, byte green, byte blue)
    {
        // The compressed rows outlive the compressor through leaveOpen. The inner block must end
        // before rows.ToArray(), because closing the compressor writes the last data and the
        // checksum.
        var rows = new MemoryStream();
        using (var zlib = new ZLibStream(rows, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Every PNG row starts with its filter type, and 0 means unfiltered. A 2x2 picture
                // is therefore 2 * (1 + 2 * 3) = 14 bytes before compression.
                zlib.WriteByte(0);
                for (var x = 0; x < width; x++)
                {
                    zlib.Write([red, green, blue]);
                }
            }
        }
        // Width and height take four bytes each, then come depth and colour type. The last three
        // bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", rows.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, content and checksum, with both numbers big-endian. The length counts
    /// the content alone, 13 for IHDR and 0 for IEND, while the checksum covers the type letters
    /// too, so even the empty IEND has one.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] content)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, content.Length);
        png.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(content).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typed));
        png.Write(number);
    }

    /// <summary>The update screen's part the test reads: the messages, in order.</summary>
    sealed class Screen : IUpdater
    {
        /// <summary>
        /// Filled by OnMessage while the test runs frames. The other callbacks do nothing because
        /// the test judges the update by its messages.
        /// </summary>
        public List<string> Messages { get; } = [];

        public void OnStart()
        {
        }

        public void OnMessage(string msg) => Messages.Add(msg);

        public void OnProgress(float progress)
        {
        }

        public void OnVersion(string ver)
        {
        }

        public void OnClear()
        {
        }
    }
}
