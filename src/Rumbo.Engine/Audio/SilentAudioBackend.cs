namespace Rumbo.Engine.Audio;

/// <summary>The backend without a device: nothing is heard, while sources still play and end on time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    private SilentAudioBackend()
    {
    }

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop) => -1;

    public void Stop(int voice)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void SetMasterVolume(float volume)
    {
    }

    public void Update()
    {
    }
}
