namespace Rumbo.Engine.Audio;

/// <summary>
/// A sound held in memory as 32-bit float samples in [-1, 1], interleaved when it has two channels. Clips are
/// made once (synthesised or loaded) and never change, so backends may upload them once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44_100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("A two-channel clip needs an even number of samples.", nameof(samples));
        }

        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
