namespace Velkor.Engine;

/// <summary>A device that plays sound: a window backend opens one where the machine has an audio device.</summary>
public interface ISoundOutput : IDisposable
{
    /// <summary>Starts the clip from its beginning, over whatever plays; returns at once. Main thread.</summary>
    void Play(AudioClip clip);
}
