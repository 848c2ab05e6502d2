/*
 * Runs two engine fixtures one after the other over the same folder to show that class-wide state
 * does not cross from one to the next. The first mounts a bundle disk, loads a text resource and
 * closes a message box; the second then asks for the same bundle, the same text and a new box.
 */
using System.Text;
using Velkor.Engine;
using zarn;

namespace Velkor.Tests.services;

/// <summary>What one runtime leaves in the class-wide services is gone when the next one starts.</summary>
public sealed class ClassWideResetTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_runtime_finds_no_disk_no_pooled_box_and_no_cached_resource_of_the_first()
    {
        var resources = Directory.CreateDirectory(_dir["resources"]).FullName;
        File.WriteAllText(Path.Combine(resources, "MessageBox.json"), MessageBoxTests.Template);
        File.WriteAllText(Path.Combine(resources, "note.txt"), "first");
        var built = Directory.CreateDirectory(_dir["built"]).FullName;
        var writer = new AssetBundleWriter();
        writer.Add("note.txt", typeof(TextAsset), Encoding.UTF8.GetBytes("packed"));
        writer.WriteTo(Path.Combine(built, "packed.bundle"));
        Versions.BuildVersions(built, ["packed.bundle"], 1);

        using (new EngineFixture(new RuntimeOptions { ResourcesDirectory = resources }))
        {
            Assert.True(Versions.LoadDisk(Path.Combine(built, "res")));
            // With the loose bundle file gone, the disk loaded above is the only source left, so a
            // non-null bundle proves that it is in use.
            File.Delete(Path.Combine(built, "packed.bundle"));
            var bundle = Versions.LoadAssetBundleFromFile(Path.Combine(built, "packed.bundle"));
            Assert.NotNull(bundle);
            bundle.Unload(true);
            Assert.Equal("first", Resources.Load<TextAsset>("note")!.Text);
            MessageBox.Show("Pooled", "", "ok", "no").Close();
        }

        // The path stays the same and only the content changes, so a cached resource would still
        // read "first".
        File.WriteAllText(Path.Combine(resources, "note.txt"), "second");
        using var second = new EngineFixture(new RuntimeOptions { ResourcesDirectory = resources });
        Assert.Null(Versions.LoadAssetBundleFromFile(Path.Combine(built, "packed.bundle")));
        Assert.Equal("second", Resources.Load<TextAsset>("note")!.Text);
        var box = MessageBox.Show("Fresh", "", "ok", "no");
        Assert.NotNull(SceneObject.Find("Fresh"));
        Assert.Null(SceneObject.Find("Pooled"));
        box.Close();
    }
}
