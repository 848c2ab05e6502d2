namespace Velkor.Engine;

/// <summary>
/// Short sounds for the game: played on the app's sound output when it has one, and silently skipped when it
/// has none (no audio device, a run without a window), so a game never needs to ask. Main thread.
/// </summary>
public static class Sound
{
    static Sound() => ClassWideReset.Register(() => Output = null);

    /// <summary>The device sounds go to, set by the app at start; none until then, and after the runtime ends.</summary>
    public static ISoundOutput? Output { get; set; }

    /// <summary>Plays the clip once where there is a device; nothing happens without one or without a clip.</summary>
    public static void Play(AudioClip? clip)
    {
        if (clip is not null)
        {
            Output?.Play(clip);
        }
    }
}
