using zarn;

namespace Velkor.Tests.update;

/// <summary>A build the shell would refuse to read writes nothing, and leaves no list of an earlier build behind.</summary>
public sealed class BuildRefusalTests
{
    [Fact]
    public void A_bundle_at_the_partial_file_of_another_is_refused_and_the_earlier_build_is_gone()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["out/a"]);
        File.WriteAllBytes(dir["out/a/one"], [1, 2, 3]);
        string hash;
        using (var one = File.OpenRead(dir["out/a/one"]))
        {
            hash = Utility.GetCRC32Hash(one);
        }
        Versions.BuildVersions(dir["out"], ["a/one"], 1);
        // The download of "a/one" is written to "a/<its hash>" before it is moved into place.
        File.WriteAllBytes(dir[$"out/a/{hash}"], [4]);

        var error = Assert.Throws<InvalidDataException>(() => Versions.BuildVersions(dir["out"], ["a/one", $"a/{hash}"], 2));

        Assert.Contains("partial file", error.Message);
        Assert.False(File.Exists(dir["out/ver"]));
        Assert.False(File.Exists(dir["out/res"]));
    }
}
