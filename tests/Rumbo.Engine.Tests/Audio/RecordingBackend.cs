/*
 * Turns audio calls into lines of text, so that a test can compare a whole run of them in order.
 * Play hands out voice numbers from 1 upwards, and the later lines refer to a sound by that
 * number.
 */
using Rumbo.Engine.Audio;

namespace Rumbo.Engine.Tests.Audio;

/// <summary>A backend that writes down what it was asked to do, as a device would receive it.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    private int _nextVoice = 1;

    public readonly List<string> Calls = new();

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var voice = _nextVoice++;
        Calls.Add($"play {voice} {clip.Name} v{volume:0.##} p{pitch:0.##}{(loop ? " loop" : "")}");
        return voice;
    }

    public void Stop(int voice)
    {
        // Voices start at 1, so a negative number is none that Play gave out, and it leaves no
        // line.
        if (voice >= 0)
        {
            Calls.Add($"stop {voice}");
        }
    }

    public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.##}");

    public void SetPitch(int voice, float pitch) => Calls.Add($"pitch {voice} {pitch:0.##}");

    public void SetMasterVolume(float volume) => Calls.Add($"master {volume:0.##}");

    public void Update()
    {
    }
}
