/*
 * Measures the clips made by ClipSynth from their samples alone, without playing them. The theory
 * takes a name and length limits from Clips, has Make build the clip, and checks its length,
 * loudness, both ends and repeatability. Two more tests look closer at the ends: the hum must loop
 * without a jump, and the short clips must fade out.
 */
using Rumbo.Engine.Audio;

namespace Rumbo.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        { "coin", 0.2f, 0.5f },
        { "squash", 0.15f, 0.4f },
        { "pop", 0.05f, 0.2f },
        { "poof", 0.2f, 0.6f },
        { "purchase", 0.3f, 0.8f },
        { "click", 0.01f, 0.06f },
        { "engine hum", 0.9f, 1.1f },
    };

    /// <summary>
    /// A name that is not listed falls through to the hum, and the name check in the theory then
    /// fails for it.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "coin" => ClipSynth.Coin(),
        "squash" => ClipSynth.Squash(),
        "pop" => ClipSynth.Pop(),
        "poof" => ClipSynth.Poof(),
        "purchase" => ClipSynth.Purchase(),
        "click" => ClipSynth.Click(),
        _ => ClipSynth.EngineHum(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_short_audible_below_full_scale_and_starts_without_a_click(string name, float shortest, float longest)
    {
        var clip = Make(name);
        var samples = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, shortest, longest);
        var peak = 0f;
        var energy = 0.0;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }

        Assert.InRange(peak, 0.2f, 0.6f);
        // This is the root mean square over the whole clip, which a single spike cannot satisfy:
        // one sample of 0.5 among 10,000 silent ones gives only 0.005.
        Assert.True(Math.Sqrt(energy / samples.Length) > 0.02, "the clip is not silent");
        Assert.True(MathF.Abs(samples[0]) < 0.01f, "the clip starts at rest");
        Assert.True(MathF.Abs(samples[^1]) < 0.02f, "the clip ends at rest (or, looping, where it starts)");
        // Building the clip a second time must give the very same samples, so any noise in it has
        // to be repeatable.
        Assert.Equal(samples.ToArray(), Make(name).Samples.ToArray());
    }

    [Fact]
    public void The_engine_hum_joins_its_end_to_its_start_as_smoothly_as_any_two_samples_inside_it()
    {
        var samples = ClipSynth.EngineHum().Samples;
        // A loop plays the last sample and then the first, so that step is held against the
        // largest step between neighbours inside the clip.
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        }

        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= largestStep);
    }

    [Fact]
    public void Short_clips_fade_out_rather_than_stop_abruptly()
    {
        // The hum is left out because it loops and so must not fade.
        foreach (var clip in new[] { ClipSynth.Coin(), ClipSynth.Squash(), ClipSynth.Pop(), ClipSynth.Poof(), ClipSynth.Purchase(), ClipSynth.Click() })
        {
            var samples = clip.Samples;
            // Takes the last twentieth of the clip: with 20,000 samples, the last 1,000.
            var tail = samples[^(samples.Length / 20)..];
            var tailPeak = 0f;
            foreach (var s in tail)
            {
                tailPeak = MathF.Max(tailPeak, MathF.Abs(s));
            }

            Assert.True(tailPeak < 0.1f, $"{clip.Name} still at {tailPeak} in its last twentieth");
        }
    }
}
