namespace Rumbo.Engine.Audio;

/// <summary>
/// What plays sound on a device. The engine keeps each source's playing state itself, on real time, so the
/// game behaves the same with any backend; a backend only makes it audible. Voices are numbered by the
/// backend; a voice number that has ended or was never given (-1) is ignored by every call.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound actually reaches a device.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a voice of the clip from its beginning; answers its number, or -1 when nothing plays.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>The listener's volume, applied on top of every voice's.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame: keeps streams fed and frees voices that finished.</summary>
    void Update();
}
