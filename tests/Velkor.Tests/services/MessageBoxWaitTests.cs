/*
 * Checks the message box through IPendingWork, the view that waiting code has of it. The
 * constructor writes the template shared with MessageBoxTests and starts an engine on it; the test
 * then shows a box, cancels it and looks at its state and at the pool.
 */
using Velkor.Engine;

namespace Velkor.Tests.services;

/// <summary>The message box as work that finishes later: done once answered or given up.</summary>
public sealed class MessageBoxWaitTests : IDisposable
{
    readonly string _resources = Directory.CreateTempSubdirectory("velkor-box-wait-").FullName;
    readonly EngineFixture _engine;

    public MessageBoxWaitTests()
    {
        File.WriteAllText(Path.Combine(_resources, "MessageBox.json"), MessageBoxTests.Template);
        _engine = new EngineFixture(new RuntimeOptions { ResourcesDirectory = _resources });
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_resources, recursive: true);
    }

    [Fact]
    public void Giving_up_a_box_closes_it_without_a_choice_and_pools_it_once()
    {
        var box = MessageBox.Show("Asked", "", "ok", "no");
        IPendingWork work = box;
        var answered = false;
        box.onComplete += _ => answered = true;
        Assert.False(work.IsDone);
        Assert.Equal(0, work.Progress);

        var shown = SceneObject.Find("Asked")!;
        // The second Cancel must change nothing: the work stays done with progress 1 and no error,
        // and onComplete is not called.
        work.Cancel();
        work.Cancel();
        Assert.True(work.IsDone);
        Assert.Equal(1, work.Progress);
        Assert.Null(work.Error);
        Assert.False(answered);
        Assert.False(shown.ActiveSelf);

        // If the second Cancel had pooled the box again, both of these calls would return the same
        // instance.
        var first = MessageBox.Show("Again", "", "ok", "no");
        var second = MessageBox.Show("Other", "", "ok", "no");
        Assert.Same(box, first);
        Assert.NotSame(first, second);
    }
}
