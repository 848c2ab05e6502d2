namespace Velkor.Engine;

/// <summary>
/// What the frame loop needs of the platform: a clock, the screen, its events and drawing. The headless backend
/// serves tests and servers; the window backend lives in its own assembly.
/// </summary>
public interface IBackend : IDisposable
{
    IClock Clock { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Called once when the runtime starts, before the first frame.</summary>
    void Open(Runtime runtime);

    /// <summary>First step of a frame: hand focus changes, input and quit requests to the runtime.</summary>
    void PollEvents(Runtime runtime);

    /// <summary>Last step of a frame: draw the open scenes and wait for the next frame if the backend paces them.</summary>
    void Draw(Runtime runtime);
}
