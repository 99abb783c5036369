/*
 * Stands in for a sound device in tests: Play logs the clip's name and pitch and returns a new
 * voice number, while the other controls do nothing and IsAvailable is true.
 */
using Rumbo.Engine.Audio;

namespace Rumbo.Tests.Crushables;

/// <summary>An audio device that remembers every clip it was asked to play, with its pitch.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private int _voices;

    public List<(string Clip, float Pitch)> Played { get; } = new();

    public IEnumerable<string> Clips => Played.Select(p => p.Clip);

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add((clip.Name, pitch));
        // Incremented before it is returned, so the first voice is 1, the second 2.
        return ++_voices;
    }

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
