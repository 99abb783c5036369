/*
 * Plays a one-second clip through AudioSource components and moves the host's time on by hand with
 * RunSeconds or RunFrame. Most tests set no backend and read IsPlaying and Time, so they check the
 * engine's own timing of a sound. Two tests give the host's AudioSystem a RecordingBackend and
 * compare the calls it received as text. The constructor loads an empty scene for the nodes to
 * live in.
 */
using Rumbo.Engine.Audio;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly GameHost _host = new();
    /// <summary>
    /// 44,100 samples last one second at the default sample rate, and the timings in these tests
    /// count on that.
    /// </summary>
    private readonly AudioClip _second = new("second", new float[44_100]);

    public AudioSourceTests()
    {
        _host.Scenes.Register(new SceneDefinition(0, "Audio", _ => { }));
        _host.Scenes.LoadScene(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null clip here means the one-second clip, so a test that wants a source without one must
    /// clear Clip afterwards.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null)
    {
        var source = new Node("speaker").AddComponent<AudioSource>();
        source.Clip = clip ?? _second;
        return source;
    }

    /// <summary>
    /// Each row looks 0.05 s before and after the expected end, which is one second over the pitch:
    /// 0.5 s at pitch 2, and 2 s at pitch 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.95f, 1.05f)]
    [InlineData(2f, 0.45f, 0.55f)]
    [InlineData(0.5f, 1.95f, 2.05f)]
    public void A_source_plays_for_its_clip_length_over_pitch_without_a_device(float pitch, float stillPlaying, float ended)
    {
        var source = Source();
        source.Pitch = pitch;
        source.Play();

        _host.RunSeconds(stillPlaying);
        Assert.True(source.IsPlaying);
        // Time is the position in the clip, not the time gone by: at pitch 2, after 0.45 s, it is
        // about 0.9. The 1 compares to one decimal place.
        Assert.Equal(stillPlaying * pitch, source.Time, 1);

        _host.RunSeconds(ended - stillPlaying);
        Assert.False(source.IsPlaying);
        Assert.Empty(AudioSystem.Of(_host).Playing);
    }

    [Fact]
    public void Playing_time_is_real_time_so_a_stopped_game_clock_does_not_hold_sounds()
    {
        var source = Source();
        _host.Time.TimeScale = 0f;
        source.Play();

        _host.RunSeconds(1.1f);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_source_plays_on_until_stopped_and_its_time_wraps()
    {
        var source = Source();
        source.Loop = true;
        source.Play();

        _host.RunSeconds(2.5f);
        Assert.True(source.IsPlaying);
        // After 2.5 s the one-second clip has gone round twice and is half way through its third
        // pass.
        Assert.InRange(source.Time, 0.45f, 0.55f);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Play_again_restarts_and_a_deactivated_node_stops_its_sound()
    {
        var source = Source();
        source.Play();
        _host.RunSeconds(0.8f);

        source.Play();
        // Without a restart the clip would have ended by now, as 0.8 s and 0.5 s make 1.3 s. Still
        // playing here proves that the second Play began from the start.
        _host.RunSeconds(0.5f);
        Assert.True(source.IsPlaying);

        source.Node.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Playing_without_a_clip_or_on_an_inactive_node_is_refused_with_a_log_line()
    {
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        // The log event is static and outlives the test, so the handler is taken off in a finally
        // block even when an assertion fails.
        EngineLog.Logged += Listen;
        try
        {
            var empty = Source();
            empty.Clip = null;
            empty.Play();

            var sleeping = Source();
            sleeping.Node.SetActive(false);
            sleeping.Play();

            Assert.False(empty.IsPlaying);
            Assert.False(sleeping.IsPlaying);
        }
        finally
        {
            EngineLog.Logged -= Listen;
        }

        Assert.Contains(lines, l => l.Contains("has no clip"));
        Assert.Contains(lines, l => l.Contains("inactive"));
    }

    /// <summary>
    /// NaN has its own row because an ordinary clamp hands it back unchanged; here it has to become
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_held_between_0_and_1(float set, float expected)
    {
        var source = Source();
        source.Volume = set;
        AudioListener.Volume = set;

        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, AudioListener.Volume);
    }

    [Fact]
    public void The_backend_hears_starts_changes_and_ends_as_they_happen()
    {
        var backend = new RecordingBackend();
        AudioSystem.Of(_host).Backend = backend;
        // The backend is already in place, yet the expected calls hold no "master 1" before
        // "master 0.5", so assigning a backend does not send the master volume at once.
        AudioListener.Volume = 0.5f;
        var source = Source();
        source.Volume = 0.6f;
        source.Pitch = 1.2f;

        source.Play();
        source.Volume = 0.3f;
        source.Pitch = 0.9f;
        // The one-shot gets its own voice, at the source's volume times its scale, 0.3 * 0.5 =
        // 0.15, and at the source's current pitch of 0.9.
        source.PlayOneShot(_second, 0.5f);
        // At pitch 0.9 the clip lasts about 1.11 s, so 1.2 s is enough for the source to end and
        // send "stop 1". The one-shot ends without a stop call.
        _host.RunSeconds(1.2f);

        Assert.Equal(
            ["master 0.5", "play 1 second v0.6 p1.2", "volume 1 0.3", "pitch 1 0.9", "play 2 second v0.15 p0.9", "stop 1"],
            backend.Calls);
    }

    [Fact]
    public void A_backend_that_arrives_late_picks_up_the_looping_sounds_already_playing()
    {
        var hum = Source();
        hum.Loop = true;
        hum.Play();
        var blip = Source();
        blip.Play();
        _host.RunFrame();

        var backend = new RecordingBackend();
        AudioSystem.Of(_host).Backend = backend;
        _host.RunFrame();

        // Only the looping sound is started on the new backend. The blip is not sent to it, but it
        // still counts as playing until its time is up.
        Assert.Equal(["master 1", "play 1 second v1 p1 loop"], backend.Calls);
        Assert.True(blip.IsPlaying);
    }

    [Fact]
    public void A_copied_template_source_with_play_on_awake_starts_by_itself()
    {
        var template = Node.CreateTemplate("engine");
        var source = template.AddComponent<AudioSource>();
        source.Clip = _second;
        source.PlayOnAwake = true;

        // The copy must be playing as soon as Instantiate returns, as no frame is run. The
        // template itself stays silent.
        var copy = Node.Instantiate(template).GetComponent<AudioSource>()!;

        Assert.True(copy.IsPlaying);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_told_to_play_while_its_scene_is_built_starts_when_the_scene_wakes()
    {
        AudioSource? source = null;
        _host.Scenes.Register(new SceneDefinition(1, "Built", _ =>
        {
            source = new Node("engine").AddComponent<AudioSource>();
            source.Clip = _second;
            // The scene is not awake yet at this point, so the request has to be kept and carried
            // out when the build is over.
            source.Play();
        }));

        _host.Scenes.LoadScene(1);

        Assert.True(source!.IsPlaying);
        _host.RunSeconds(1.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Clips_refuse_impossible_sample_layouts()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], sampleRate: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[10], channels: 3));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[11], channels: 2));
        // Two channels share the samples, so 44,100 of them are 22,050 for each channel, or half a
        // second.
        Assert.Equal(0.5f, new AudioClip("x", new float[44_100], channels: 2).Length);
    }
}
