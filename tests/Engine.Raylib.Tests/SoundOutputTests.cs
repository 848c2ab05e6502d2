namespace Velkor.Engine.Raylib.Tests;

/// <summary>
/// Clips played through the machine's audio device, heard on a sound server of the test's own whose output is
/// recorded. The device is the process's one, so every case that opens it is in this class.
/// </summary>
public sealed class SoundOutputTests
{
    const int Rate = 22050;

    [Fact]
    public void Each_clip_played_is_heard_whole_at_its_pitch_mono_or_stereo_and_a_clip_plays_again()
    {
        using var server = VirtualSoundDevice.Start();
        server.UseInThisProcess();
        var low = Tone("low", 300, 0.2);
        var high = Tone("high", 1200, 0.15, channels: 2);

        SoundHeard heard;
        using (var recording = server.Record(Rate))
        {
            using var output = RaylibSoundOutput.Open();
            Assert.NotNull(output);
            foreach (var clip in new[] { low, high, low })
            {
                output.Play(clip);
                Thread.Sleep(600);
            }
            heard = recording.Stop();
        }

        var sounds = heard.Sounds();
        Assert.True(sounds.Count == 3, $"heard {heard}");
        foreach (var (sound, clip) in sounds.Zip(new[] { low, high, low }))
        {
            Assert.InRange(sound.Pitch, Pitch(clip) * 0.9, Pitch(clip) * 1.1);
            Assert.InRange(sound.Seconds, clip.Length - 0.03, clip.Length + 0.03);
        }
    }

    static readonly Dictionary<AudioClip, double> Pitches = [];

    static double Pitch(AudioClip clip) => Pitches[clip];

    /// <summary>A sine tone at half of full scale, the same on every channel.</summary>
    static AudioClip Tone(string name, double pitch, double seconds, int channels = 1)
    {
        var frames = (int)(Rate * seconds);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * pitch * (i / channels) / Rate));
        }
        var clip = new AudioClip(name, channels, Rate, samples);
        Pitches[clip] = pitch;
        return clip;
    }
}
