using Rumbo.Engine.Audio;

namespace Rumbo.CrushableLooks;

/// <summary>
/// The clips that crushable templates name in the looks file, made once when first asked for: the engine's
/// squash, pop, poof and coin, and the squeaker of a plush toy pressed and let go.
/// </summary>
internal static class CrushableSounds
{
    public const string SQUASH = "squash";
    public const string POP = "pop";
    public const string POOF = "poof";
    public const string COIN = "coin";
    public const string SQUEAK_UP = "squeak_up";
    public const string SQUEAK_DOWN = "squeak_down";

    private const int SAMPLE_RATE = ClipSynth.SAMPLE_RATE;

    private static readonly Dictionary<string, Func<AudioClip>> MAKERS = new(StringComparer.Ordinal)
    {
        [SQUASH] = ClipSynth.Squash,
        [POP] = ClipSynth.Pop,
        [POOF] = ClipSynth.Poof,
        [COIN] = ClipSynth.Coin,
        [SQUEAK_UP] = () => Squeak(SQUEAK_UP, 620f, 980f),
        [SQUEAK_DOWN] = () => Squeak(SQUEAK_DOWN, 900f, 560f),
    };

    private static readonly Dictionary<string, AudioClip> MADE = new(StringComparer.Ordinal);
    private static readonly object GATE = new();

    public static IReadOnlyCollection<string> Names => MAKERS.Keys;

    /// <summary>The clip of that name, or null for a name no clip has.</summary>
    public static AudioClip? Get(string name)
    {
        lock (GATE)
        {
            if (MADE.TryGetValue(name, out var clip))
            {
                return clip;
            }

            if (!MAKERS.TryGetValue(name, out var make))
            {
                return null;
            }

            clip = make();
            MADE[name] = clip;
            return clip;
        }
    }

    /// <summary>The clips of the names, in order; names without a clip are left out.</summary>
    public static AudioClip[] GetAll(string[] names)
    {
        var clips = new List<AudioClip>(names.Length);
        foreach (var name in names)
        {
            if (Get(name) is { } clip)
            {
                clips.Add(clip);
            }
        }

        return clips.ToArray();
    }

    /// <summary>A rubber squeaker: a nasal tone sliding between two pitches, with a soft start and end.</summary>
    private static AudioClip Squeak(string name, float fromHz, float toHz)
    {
        const float LENGTH = 0.16f;
        var samples = new float[(int)(LENGTH * SAMPLE_RATE)];
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var progress = t / LENGTH;
            var frequency = fromHz + ((toHz - fromHz) * progress) + (25f * MathF.Sin(MathF.Tau * 28f * t));
            phase += MathF.Tau * frequency / SAMPLE_RATE;
            var envelope = MathF.Min(1f, t / 0.012f) * MathF.Min(1f, (LENGTH - t) / 0.04f);
            var tone = MathF.Sin(phase) + (0.35f * MathF.Sin(2f * phase)) + (0.15f * MathF.Sin(3f * phase));
            samples[i] = 0.28f * envelope * tone;
        }

        return new AudioClip(name, samples);
    }
}
