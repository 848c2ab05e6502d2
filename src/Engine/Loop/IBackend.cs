namespace Velkor.Engine;

/// <summary>
/// What the frame loop needs of the platform: a clock, the screen, its events and drawing. The headless backend
/// serves tests and servers; the window backend lives in its own assembly. Every call gets the runtime's
/// <see cref="IBackendHost"/>, on the main thread.
/// </summary>
public interface IBackend : IDisposable
{
    IClock Clock { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Called once when the runtime starts, before the first frame.</summary>
    void Open(IBackendHost host);

    /// <summary>First step of a frame: hand focus changes, input and quit requests to the host.</summary>
    void PollEvents(IBackendHost host);

    /// <summary>Last step of a frame: draw the host's draw list and wait for the next frame if the backend paces them.</summary>
    void Draw(IBackendHost host);
}
