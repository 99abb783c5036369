namespace Rumbo.Engine.Audio;

/// <summary>
/// Keeps every playing source's position on real time (sound is not slowed by the time scale), ends sources
/// whose clip has run out (length ÷ pitch), wraps looping ones, and passes it all to the backend. The
/// backend is the platform's (<see cref="DefaultBackend"/>, silent until a platform sets one) unless a host
/// is given its own.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly GameHost _host;
    private readonly List<AudioSource> _playing = new(16);
    private IAudioBackend? _backend;
    private IAudioBackend? _inUse;
    private float _listenerVolume = 1f;

    private AudioSystem(GameHost host)
    {
        _host = host;
    }

    /// <summary>The platform's backend, used by every host that was not given one.</summary>
    public static IAudioBackend DefaultBackend { get; set; } = SilentAudioBackend.Instance;

    public IAudioBackend Backend
    {
        get => _backend ?? DefaultBackend;
        set => _backend = value;
    }

    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

            // A backend taken up now hears the volume as it is taken up.
            if (ReferenceEquals(Backend, _inUse))
            {
                _inUse.SetMasterVolume(_listenerVolume);
            }
            else
            {
                Current();
            }
        }
    }

    /// <summary>Sources playing now, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Playing => _playing;

    public static AudioSystem Of(GameHost host) =>
        host.GetSystem<AudioSystem>() ?? host.AddSystem(new AudioSystem(host));

    void IEngineSystem.EarlyUpdate()
    {
        var backend = Current();
        var dt = _host.Time.UnscaledDeltaTime;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var source = _playing[i];
            if (!source.Advance(dt))
            {
                backend.Stop(source.Voice);
                source.EndPlaying();
                _playing.RemoveAt(i);
            }
        }

        backend.Update();
    }

    internal void Start(AudioSource source)
    {
        var backend = Current();
        backend.Stop(source.Voice);
        source.Voice = backend.Play(source.Clip!, source.Volume, source.Pitch, source.Loop);
        if (!_playing.Contains(source))
        {
            _playing.Add(source);
        }
    }

    internal void Stop(AudioSource source)
    {
        Current().Stop(source.Voice);
        source.Voice = -1;
        _playing.Remove(source);
    }

    internal void PlayOneShot(AudioClip clip, float volume, float pitch) => Current().Play(clip, volume, pitch, false);

    internal void SetVolume(AudioSource source) => Current().SetVolume(source.Voice, source.Volume);

    internal void SetPitch(AudioSource source) => Current().SetPitch(source.Voice, source.Pitch);

    /// <summary>
    /// The backend to talk to now. When it changed (the platform opened its device late), looping sources
    /// start again on the new one; short sounds already under way finish silently.
    /// </summary>
    private IAudioBackend Current()
    {
        var backend = Backend;
        if (ReferenceEquals(backend, _inUse))
        {
            return backend;
        }

        _inUse = backend;
        backend.SetMasterVolume(_listenerVolume);
        for (var i = 0; i < _playing.Count; i++)
        {
            var source = _playing[i];
            source.Voice = source.Loop && source.Clip != null
                ? backend.Play(source.Clip, source.Volume, source.Pitch, true)
                : -1;
        }

        return backend;
    }
}
