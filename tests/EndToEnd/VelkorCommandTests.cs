using System.Diagnostics;

namespace Velkor.EndToEnd.Tests;

/// <summary>
/// The repository's `./velkor` wrapper in a folder laid out like the repository, with a small stand-in for the
/// tool's project that notes each build it goes through: the wrapper builds the tool only when a source changed.
/// </summary>
public sealed class VelkorCommandTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velkor-command-").FullName;

    public VelkorCommandTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scripts"));
        File.Copy(Repository.File("velkor"), Path.Combine(_root, "velkor"));
        File.Copy(Repository.File("scripts/ensure-dotnet.sh"), Path.Combine(_root, "scripts", "ensure-dotnet.sh"));
        var tool = Directory.CreateDirectory(Path.Combine(_root, "src", "Tools")).FullName;
        File.WriteAllText(Path.Combine(_root, "Directory.Build.props"), "<Project />");
        File.WriteAllText(Path.Combine(tool, "Tools.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <AssemblyName>Velkor.Tools</AssemblyName>
                <ImplicitUsings>enable</ImplicitUsings>
              </PropertyGroup>
              <Target Name="NoteBuild" BeforeTargets="Build">
                <WriteLinesToFile File="$(MSBuildProjectDirectory)/../../builds.txt" Lines="built" />
              </Target>
            </Project>
            """);
        WriteProgram("first");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    void WriteProgram(string says) =>
        File.WriteAllText(Path.Combine(_root, "src", "Tools", "Program.cs"), $"Console.WriteLine(\"{says} \" + string.Join(' ', args));");

    int Builds => File.Exists(Path.Combine(_root, "builds.txt")) ? File.ReadAllLines(Path.Combine(_root, "builds.txt")).Length : 0;

    (int Status, string Output, string Errors) Velkor(params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(_root, "velkor"), arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var run = Process.Start(start)!;
        var errors = run.StandardError.ReadToEndAsync();
        var output = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(180_000), "./velkor did not end within 3 minutes");
        return (run.ExitCode, output.Trim(), errors.Result.Trim());
    }

    [Fact]
    public void The_tool_is_built_on_first_use_and_again_only_after_a_source_changed_and_a_failed_build_says_why()
    {
        Assert.Equal((0, "first a b", ""), Velkor("a", "b"));
        Assert.Equal(1, Builds);

        // Nothing changed: the tool starts at once, with nothing of a build on the error output.
        Assert.Equal((0, "first c", ""), Velkor("c"));
        Assert.Equal(1, Builds);

        WriteProgram("second");
        Assert.Equal((0, "second d", ""), Velkor("d"));
        Assert.Equal(2, Builds);

        // A file copied in with its old time is a change too.
        var added = Path.Combine(_root, "src", "Tools", "Added.cs");
        File.WriteAllText(added, "static class Added;");
        File.SetLastWriteTimeUtc(added, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal((0, "second g", ""), Velkor("g"));
        Assert.Equal(3, Builds);

        File.WriteAllText(Path.Combine(_root, "src", "Tools", "Program.cs"), "this is not C#");
        var failed = Velkor("e");
        Assert.Equal(1, failed.Status);
        Assert.Contains("error CS", failed.Errors);
        // The failed build is tried again on the next call, not taken for a current one.
        WriteProgram("third");
        Assert.Equal((0, "third f", ""), Velkor("f"));
    }
}
