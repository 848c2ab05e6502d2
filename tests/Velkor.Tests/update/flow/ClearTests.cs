/*
 * Completes an update to version 2, answers No in the box that Clear opens, and compares the
 * directory and the screen with what they held before.
 */
using zarn;

namespace Velkor.Tests.update;

/// <summary>The clear of the downloaded data asks first; only the confirming button loses anything.</summary>
public sealed class ClearTests : IDisposable
{
    readonly UpdateFlow _flow = new();

    public void Dispose() => _flow.Dispose();

    [Fact]
    public void Cancelling_the_clear_keeps_the_update_directory_and_the_finished_screen()
    {
        _flow.Serve(_flow.Publish(2, ("a.bundle", new byte[3000])));
        _flow.Start();
        _flow.RunUntilComplete();
        var files = Directory.GetFiles(_flow.UpdateDirectory).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
        // Marks where the clear begins, so that the check below skips what the update itself had
        // shown.
        var messages = _flow.Screen.Messages.Count;

        _flow.Updater!.Clear();
        UpdateFlow.Press(UpdateFlow.Box("提示")!, "No");
        // Lets frames pass after the press, so that a clear begun by it could show in the checks.
        _flow.Frames(2);

        Assert.Equal(files, Directory.GetFiles(_flow.UpdateDirectory).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))));
        Assert.DoesNotContain("OnClear", _flow.Screen.Calls);
        Assert.DoesNotContain("数据清除完毕", _flow.Screen.Messages.Skip(messages));
        Assert.Equal("Version: v1.0res2", _flow.Screen.Version);
        Assert.NotEqual(Updater.Step.Wait, _flow.Updater.step);
    }
}
