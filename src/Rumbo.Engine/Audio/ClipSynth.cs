namespace Rumbo.Engine.Audio;

/// <summary>
/// The game's sounds, made from sine tones and softened noise when the game starts: short, rounded at both
/// ends (no clicks) and well under full scale, so many can sound at once without harshness. Every call builds
/// a new clip; the same call always gives the same samples.
/// </summary>
public static class ClipSynth
{
    public const int SAMPLE_RATE = 44_100;

    private const float TAU = MathF.Tau;

    /// <summary>
    /// A low, gently throbbing motor, one second long and seamless when looped: every partial and the throb
    /// complete whole cycles in the second. Meant to be played looping and steered by volume and pitch.
    /// </summary>
    public static AudioClip EngineHum()
    {
        var samples = new float[SAMPLE_RATE];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var body = (0.50f * MathF.Sin(TAU * 64f * t))
                + (0.28f * MathF.Sin(TAU * 66f * t))
                + (0.18f * MathF.Sin(TAU * 128f * t))
                + (0.08f * MathF.Sin(TAU * 192f * t))
                + (0.04f * MathF.Sin(TAU * 256f * t));
            var throb = 0.8f + (0.2f * MathF.Sin(TAU * 8f * t));
            samples[i] = body * throb;
        }

        Normalize(samples, 0.35f);
        return new AudioClip("engine hum", samples);
    }

    /// <summary>A bright two-note chime, up a fourth.</summary>
    public static AudioClip Coin()
    {
        var samples = Buffer(0.38f);
        Tone(samples, 987.77f, start: 0f, attack: 0.003f, decay: 0.05f, length: 0.09f, level: 0.35f);
        Tone(samples, 1318.51f, start: 0.075f, attack: 0.003f, decay: 0.11f, length: 0.3f, level: 0.45f);
        Normalize(samples, 0.45f);
        return new AudioClip("coin", samples);
    }

    /// <summary>A soft, wet squelch: a falling low tone under noise that darkens as it fades.</summary>
    public static AudioClip Squash()
    {
        var samples = Buffer(0.28f);
        var noise = new Noise(11);
        var low = 0f;
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var progress = t / 0.28f;
            var frequency = 260f - (170f * progress);
            phase += TAU * frequency / SAMPLE_RATE;
            var cutoff = 1800f - (1450f * progress);
            low += OnePole(cutoff) * (noise.Next() - low);
            var envelope = Envelope(t, attack: 0.006f, decay: 0.07f);
            samples[i] = envelope * ((0.55f * MathF.Sin(phase)) + (0.8f * low));
        }

        FadeOut(samples, 0.02f);
        Normalize(samples, 0.5f);
        return new AudioClip("squash", samples);
    }

    /// <summary>A round bubble pop: a quick falling tone with a tiny soft click at its start.</summary>
    public static AudioClip Pop()
    {
        var samples = Buffer(0.14f);
        var noise = new Noise(23);
        var low = 0f;
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var frequency = 250f + (650f * MathF.Exp(-t / 0.018f));
            phase += TAU * frequency / SAMPLE_RATE;
            low += OnePole(3000f) * (noise.Next() - low);
            var tone = Envelope(t, attack: 0.002f, decay: 0.03f) * MathF.Sin(phase);
            var click = Envelope(t, attack: 0.001f, decay: 0.004f) * low;
            samples[i] = tone + (0.6f * click);
        }

        FadeOut(samples, 0.01f);
        Normalize(samples, 0.5f);
        return new AudioClip("pop", samples);
    }

    /// <summary>A breathy puff of dust.</summary>
    public static AudioClip Poof()
    {
        var samples = Buffer(0.42f);
        var noise = new Noise(37);
        var low = 0f;
        var lower = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var cutoff = 900f - (650f * (t / 0.42f));
            low += OnePole(cutoff) * (noise.Next() - low);
            lower += OnePole(cutoff) * (low - lower);
            samples[i] = Envelope(t, attack: 0.018f, decay: 0.11f) * lower;
        }

        FadeOut(samples, 0.03f);
        Normalize(samples, 0.4f);
        return new AudioClip("poof", samples);
    }

    /// <summary>A cheerful rising arpeggio (C, E, G, C).</summary>
    public static AudioClip Purchase()
    {
        var samples = Buffer(0.6f);
        ReadOnlySpan<float> notes = [1046.5f, 1318.51f, 1567.98f, 2093f];
        for (var n = 0; n < notes.Length; n++)
        {
            var last = n == notes.Length - 1;
            Tone(samples, notes[n], start: n * 0.07f, attack: 0.004f, decay: last ? 0.16f : 0.09f,
                length: last ? 0.39f : 0.2f, level: 0.3f);
        }

        Normalize(samples, 0.4f);
        return new AudioClip("purchase", samples);
    }

    /// <summary>A short, soft tick for buttons.</summary>
    public static AudioClip Click()
    {
        var samples = Buffer(0.035f);
        Tone(samples, 1700f, start: 0f, attack: 0.0015f, decay: 0.006f, length: 0.035f, level: 0.6f);
        Tone(samples, 850f, start: 0f, attack: 0.0015f, decay: 0.01f, length: 0.035f, level: 0.4f);
        Normalize(samples, 0.35f);
        return new AudioClip("click", samples);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SAMPLE_RATE)];

    /// <summary>Adds a sine with a touch of its octave, rising over the attack and dying away exponentially.</summary>
    private static void Tone(float[] samples, float frequency, float start, float attack, float decay, float length, float level)
    {
        var first = (int)(start * SAMPLE_RATE);
        var count = Math.Min((int)(length * SAMPLE_RATE), samples.Length - first);
        var fade = (int)(0.01f * SAMPLE_RATE);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var wave = MathF.Sin(TAU * frequency * t) + (0.2f * MathF.Sin(TAU * 2f * frequency * t));
            var tail = Math.Min(1f, (count - i) / (float)fade);
            samples[first + i] += level * Envelope(t, attack, decay) * tail * wave;
        }
    }

    /// <summary>A smooth rise over <paramref name="attack"/> seconds, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    private static float Envelope(float t, float attack, float decay)
    {
        if (t < attack)
        {
            var x = t / attack;
            return x * x * (3f - (2f * x));
        }

        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Coefficient of a one-pole low-pass filter at the cutoff frequency.</summary>
    private static float OnePole(float cutoff) => 1f - MathF.Exp(-TAU * cutoff / SAMPLE_RATE);

    private static void FadeOut(float[] samples, float seconds)
    {
        var count = Math.Min(samples.Length, (int)(seconds * SAMPLE_RATE));
        for (var i = 0; i < count; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)count;
        }
    }

    private static void Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Repeatable white noise in [-1, 1].</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed * 747796405u + 2891336453u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return ((_state >> 8) * (2f / 16777215f)) - 1f;
        }
    }
}
