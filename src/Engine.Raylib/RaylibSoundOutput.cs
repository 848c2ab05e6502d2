using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velkor.Engine.Raylib;

/// <summary>
/// The machine's audio device through Raylib. Each clip is handed to the device once, as 32-bit float frames, and
/// kept for the next time it plays. <see cref="Open"/> gives none where there is no device, so the app stays silent.
/// </summary>
public sealed class RaylibSoundOutput : ISoundOutput
{
    readonly Dictionary<AudioClip, Raylib_cs.Sound> _loaded = [];

    RaylibSoundOutput()
    {
    }

    /// <summary>The default audio device, or null when the machine has none that opens.</summary>
    public static RaylibSoundOutput? Open()
    {
        // A device that failed to open holds nothing to close.
        InitAudioDevice();
        return IsAudioDeviceReady() ? new RaylibSoundOutput() : null;
    }

    public void Play(AudioClip clip)
    {
        if (!_loaded.TryGetValue(clip, out var sound))
        {
            sound = _loaded[clip] = Load(clip);
        }
        PlaySound(sound);
    }

    /// <summary>The device copies the frames into a buffer of its own, so the array is needed only for the call.</summary>
    static unsafe Raylib_cs.Sound Load(AudioClip clip)
    {
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                // Frames, whatever the binding's name says: the native field counts one per channel group.
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var sound in _loaded.Values)
        {
            UnloadSound(sound);
        }
        _loaded.Clear();
        CloseAudioDevice();
    }
}
