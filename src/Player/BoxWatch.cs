using Velkor.Engine;

namespace Velkor.Player;

/// <summary>
/// Follows the app's message boxes for the player's exit status: a run that the app quits after the last box was
/// answered with its second button ("exit") quit on a failure, and so does a run without a window that stops with a
/// box still waiting. Without a window it can also answer every box itself, one a frame, as a person would.
/// </summary>
public sealed class BoxWatch : Behaviour
{
    BoxAnswer? _answer;
    EventId? _lastChoice;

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
    // The app quits only from its failure boxes; how many frames the quit takes after the choice (a handler quits at
    // once, a routine waiting on the box a frame or more later) does not matter, only which button was last.
    public bool EndedOnFailure(Runtime runtime, bool boxesCount) =>
        (runtime.IsQuitRequested && _lastChoice == EventId.No) || (boxesCount && MessageBox.Shown.Count > 0);

    protected override void OnCreate() => MessageBox.Answered += Record;

    protected override void OnDestroy() => MessageBox.Answered -= Record;

    protected override void Update()
    {
        if (_answer is { } answer && MessageBox.Shown.Count > 0)
        {
            MessageBox.Shown[^1].Answer(answer == BoxAnswer.Ok ? EventId.Ok : EventId.No);
        }
    }

    void Record(MessageBox box, EventId id) => _lastChoice = id;
}
