namespace Velkor.Engine.Testing;

/// <summary>
/// A recording, one channel of 16-bit samples, and the sounds in it: each stretch louder than a whisper, with how
/// long it lasts and its pitch from how often it crosses zero.
/// </summary>
public sealed class SoundHeard(short[] samples, int rate, string recorderErrors)
{
    /// <summary>Below this a sample counts as silence: a tenth of the quietest clip the tests play.</summary>
    const short Whisper = 400;

    /// <summary>A gap of silence this long ends a sound; shorter ones are within it.</summary>
    const double Gap = 0.05;

    public double Seconds => (double)samples.Length / rate;

    /// <summary>What the recorder said on its error output, for a failure's message.</summary>
    public string RecorderErrors => recorderErrors;

    public override string ToString() => $"{Seconds:0.00} s with {string.Join(", ", Sounds())}{(recorderErrors.Length > 0 ? $" (the recorder said: {recorderErrors})" : "")}";

    /// <summary>The sounds heard, in order.</summary>
    public IReadOnlyList<HeardSound> Sounds()
    {
        var sounds = new List<HeardSound>();
        var gap = (int)(Gap * rate);
        var start = -1;
        var last = -1;
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs((int)samples[i]) < Whisper)
            {
                continue;
            }
            if (start >= 0 && i - last > gap)
            {
                sounds.Add(Sound(start, last));
                start = -1;
            }
            if (start < 0)
            {
                start = i;
            }
            last = i;
        }
        if (start >= 0)
        {
            sounds.Add(Sound(start, last));
        }
        return sounds;
    }

    HeardSound Sound(int first, int last)
    {
        var crossings = 0;
        for (var i = first + 1; i <= last; i++)
        {
            if (samples[i - 1] < 0 != samples[i] < 0)
            {
                crossings++;
            }
        }
        var seconds = (double)(last - first + 1) / rate;
        return new HeardSound((double)first / rate, seconds, crossings / 2.0 / seconds);
    }
}
