using Velkor.Engine;

namespace Velkor.Player;

/// <summary>
/// Follows the app's message boxes for the player's exit status: a run that quits right after a box was answered
/// with its second button ("exit") quit on a failure, and so does a run without a window that stops with a box
/// still waiting. Without a window it can also answer every box itself, one a frame, as a person would.
/// </summary>
public sealed class BoxWatch : Behaviour
{
    /// <summary>
    /// Frames between a choice and the quit it causes: a handler quits in the frame of the choice, a routine that
    /// waited on the box in the next one.
    /// </summary>
    const long QuitWindow = 2;

    BoxAnswer? _answer;
    long? _secondButtonFrame;

    /// <summary>Puts a watch on its own object, kept across scene changes.</summary>
    public static BoxWatch Start(BoxAnswer? answer)
    {
        var host = new SceneObject(nameof(BoxWatch));
        DontDestroyOnLoad(host);
        var watch = host.AddComponent<BoxWatch>();
        watch._answer = answer;
        return watch;
    }

    /// <summary>Whether the run that just stopped ended on a failure: quit on "exit", or stopped with a box open.</summary>
    public bool EndedOnFailure(Runtime runtime, bool boxesCount) =>
        (runtime.IsQuitRequested && _secondButtonFrame is { } frame && runtime.FrameCount - frame <= QuitWindow) || (boxesCount && MessageBox.Shown.Count > 0);

    protected override void OnCreate() => MessageBox.Answered += Record;

    protected override void OnDestroy() => MessageBox.Answered -= Record;

    protected override void Update()
    {
        if (_answer is { } answer && MessageBox.Shown.Count > 0)
        {
            MessageBox.Shown[^1].Answer(answer == BoxAnswer.Ok ? EventId.Ok : EventId.No);
        }
    }

    void Record(MessageBox box, EventId id)
    {
        if (id == EventId.No)
        {
            _secondButtonFrame = Runtime.Current.FrameCount;
        }
    }
}
