namespace Velkor.Engine;

/// <summary>The clocks of the running engine, read once at the start of each frame. <see cref="GameTime"/> and
/// <see cref="RealTime"/> may be read from any thread; they give the value of the frame being run.</summary>
public static class Time
{
    /// <summary>Length of a physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Game clock in seconds: the sum of frame lengths scaled by <see cref="TimeScale"/>.</summary>
    public static double GameTime => Runtime.Current.GameTime;

    /// <summary>Seconds since the engine started, unaffected by pauses of game time.</summary>
    public static double RealTime => Runtime.Current.RealTime;

    /// <summary>Game seconds since the active scene was loaded in single mode (or since start).</summary>
    public static double SceneTime => Runtime.Current.GameTime - Runtime.Current.SceneStartTime;

    /// <summary>Game-clock length of the current frame.</summary>
    public static float DeltaTime => (float)Runtime.Current.DeltaTime;

    /// <summary>Real-clock length of the current frame.</summary>
    public static float UnscaledDeltaTime => (float)Runtime.Current.UnscaledDeltaTime;

    public static long FrameCount => Runtime.Current.FrameCount;

    /// <summary>How fast the game clock runs against the real one; 0 pauses it.</summary>
    public static double TimeScale
    {
        get => Runtime.Current.TimeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Runtime.Current.TimeScale = value;
        }
    }
}
