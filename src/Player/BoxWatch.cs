using Velkor.Engine;

namespace Velkor.Player;

/// <summary>
/// The message boxes' share of the player's exit status: a run that the app quit on one of its failures (the "exit"
/// of a failure box) failed, and so does a run without a window that stops with a box still waiting; a box that was
/// only answered (a game's "Close", a cancelled question) does not count. Without a window it can also answer every
/// box itself, one a frame, as a person would.
/// </summary>
public sealed class BoxWatch : Behaviour
{
    BoxAnswer? _answer;

    /// <summary>Puts a watch on its own object, kept across scene changes.</summary>
    public static BoxWatch Start(BoxAnswer? answer)
    {
        var host = new SceneObject(nameof(BoxWatch));
        DontDestroyOnLoad(host);
        var watch = host.AddComponent<BoxWatch>();
        watch._answer = answer;
        return watch;
    }

    /// <summary>Whether the run that just stopped ended on a failure: quit on one, or stopped with a box open.</summary>
    public bool EndedOnFailure(Runtime runtime, bool boxesCount) =>
        runtime.IsQuitOnFailure || (boxesCount && MessageBox.Shown.Count > 0);

    protected override void Update()
    {
        if (_answer is { } answer && MessageBox.Shown.Count > 0)
        {
            MessageBox.Shown[^1].Answer(answer == BoxAnswer.Ok ? EventId.Ok : EventId.No);
        }
    }
}
