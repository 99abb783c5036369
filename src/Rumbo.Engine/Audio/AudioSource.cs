using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Audio;

/// <summary>
/// Plays a clip at a volume and a pitch (a speed: pitch 2 plays an octave up in half the time). The source is
/// playing from <see cref="Play"/> until <see cref="Stop"/> or until its clip has run out, measured on real
/// time whether or not a sound device is there; a looping source plays until stopped. A source stops when its
/// node is deactivated or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _pitchReported;
    private bool _playWhenAwake;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            if (IsPlaying)
            {
                Stop();
            }

            _clip = value;
        }
    }

    /// <summary>0 to 1; values outside are held to those ends.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (IsPlaying)
            {
                System.SetVolume(this);
            }
        }
    }

    /// <summary>Playback speed; 0 holds the sound where it is. A negative pitch is taken as 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= 0) && !_pitchReported)
            {
                _pitchReported = true;
                EngineLog.Warning($"AudioSource on {Node?.Name}: pitch {value} is below 0; it plays at 0.");
            }

            _pitch = value >= 0 && float.IsFinite(value) ? value : 0f;
            if (IsPlaying)
            {
                System.SetPitch(this);
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts playing whenever the node becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip (at pitch 1).</summary>
    public float Time { get; private set; }

    internal int Voice { get; set; } = -1;

    private AudioSystem System => AudioSystem.Of(Host);

    /// <summary>Plays the clip from its beginning (again, if it was playing).</summary>
    public void Play()
    {
        if (_clip == null)
        {
            EngineLog.Warning($"AudioSource on {Node?.Name} has no clip to play.");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            // A source on a scene being built, or on a template, starts when its node wakes.
            if (!IsAwake && Enabled && Node is { ActiveInHierarchy: true })
            {
                _playWhenAwake = true;
                return;
            }

            EngineLog.Warning($"AudioSource on {Node?.Name} cannot play while it or its node is inactive.");
            return;
        }

        Time = 0f;
        IsPlaying = true;
        System.Start(this);
    }

    public void Stop()
    {
        _playWhenAwake = false;
        if (!IsPlaying)
        {
            return;
        }

        System.Stop(this);
        EndPlaying();
    }

    /// <summary>Plays a clip over whatever the source plays, at its volume × <paramref name="volumeScale"/> and its pitch; it cannot be stopped.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            EngineLog.Warning($"AudioSource on {Node?.Name} was asked to play no clip.");
            return;
        }

        if (IsActiveAndEnabled)
        {
            System.PlayOneShot(clip, _volume * Math.Clamp(volumeScale, 0f, 1f), _pitch);
        }
    }

    /// <summary>Moves the position on; false when a clip that does not loop has run out.</summary>
    internal bool Advance(float realDelta)
    {
        if (_clip == null)
        {
            return false;
        }

        Time += realDelta * _pitch;
        var length = _clip.Length;
        if (Time < length)
        {
            return true;
        }

        if (!Loop || length <= 0f)
        {
            return false;
        }

        Time %= length;
        return true;
    }

    internal void EndPlaying()
    {
        IsPlaying = false;
        Voice = -1;
        Time = 0f;
    }

    protected internal override void Awake()
    {
        // A copy of a live source does not take over its original's voice.
        IsPlaying = false;
        Voice = -1;
        Time = 0f;
    }

    protected internal override void OnEnable()
    {
        if ((PlayOnAwake || _playWhenAwake) && _clip != null)
        {
            _playWhenAwake = false;
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();
}
