/*
 * Checks how Versions opens an asset bundle asked for by path: from the loaded disk file when no
 * loose file lies there, from the loose file when one does. The test packs two bundles, copies
 * just the packed "res" into the DLC directory and loads it, then asks for bundles under that
 * directory.
 */
using System.Text;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.update;

public sealed class DiskBundleTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly string _dir;

    public DiskBundleTests()
    {
        _dir = Path.Combine(_engine.DataDirectory, "DLC");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => _engine.Dispose();

    void WriteBundle(string path, string text)
    {
        var writer = new AssetBundleWriter();
        writer.Add("note.txt", typeof(TextAsset), Encoding.UTF8.GetBytes(text));
        writer.WriteTo(path);
    }

    string Note(AssetBundle? bundle)
    {
        Assert.NotNull(bundle);
        try
        {
            return bundle.LoadAsset<TextAsset>("note.txt")!.Text;
        }
        finally
        {
            // Runs after the text has been read, and lets the test open second.bundle again later
            // without the earlier one still loaded.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Bundles_open_in_place_inside_the_disk_and_a_loose_file_wins()
    {
        var built = Path.Combine(_engine.DataDirectory, "built");
        Directory.CreateDirectory(built);
        WriteBundle(Path.Combine(built, "first.bundle"), "first, packed");
        WriteBundle(Path.Combine(built, "second.bundle"), "second, packed");
        Versions.BuildVersions(built, ["first.bundle", "second.bundle"], 1);
        // The loose bundles stay behind in "built", so neither path asked for below exists as a
        // file and the contents must come out of "res".
        File.Copy(Path.Combine(built, "res"), Path.Combine(_dir, "res"));
        Assert.True(Versions.LoadDisk(Path.Combine(_dir, "res")));

        Assert.Equal("second, packed", Note(Versions.LoadAssetBundleFromFile(Path.Combine(_dir, "second.bundle"))));
        var open = Versions.LoadAssetBundleFromFileAsync(Path.Combine(_dir, "first.bundle"));
        _engine.FramesUntil(() => open.IsDone);
        Assert.Equal("first, packed", Note(open.AssetBundle));

        // Written after the disk was loaded, so the loose file has to be looked for at each open,
        // not once at load time.
        WriteBundle(Path.Combine(_dir, "second.bundle"), "second, loose");
        Assert.Equal("second, loose", Note(Versions.LoadAssetBundleFromFile(Path.Combine(_dir, "second.bundle"))));

        // Found neither loose nor packed: the result is null and an error names the bundle, with
        // no exception.
        Assert.Null(Versions.LoadAssetBundleFromFile(Path.Combine(_dir, "third.bundle")));
        Assert.Contains(_engine.Errors, e => e.Message.Contains("third.bundle"));
    }
}
