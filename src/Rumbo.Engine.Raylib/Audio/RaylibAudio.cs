/*
 * Plays the engine's clips on a pool of voice slots and gives the caller an integer handle for
 * each playing voice. Play looks up or loads the clip, takes a free slot and starts either an
 * alias or a stream; later calls turn the handle back into a slot and do nothing when it is stale.
 * Update must run regularly, since it feeds the streams and takes back voices that have finished.
 * Voices share one record per clip, which holds the loaded sound, its WAV image and the idle
 * aliases, and Dispose tears these down in dependency order.
 */
using Raylib_cs;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib. Each clip is uploaded once as a sound; each voice plays an alias of it, so sources
/// sharing a clip keep their own volume and pitch. Looping voices play as music streams, which loop without
/// a gap. Without a device every call does nothing, and raylib is never handed a sound it did not make: an
/// alias of an invalid sound would bring the process down.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Raylib divides by the pitch; a pitch of 0 is played as this (the engine still holds the sound).</summary>
    private const float LOWEST_PITCH = 0.05f;

    /// <summary>
    /// The terminator is written out because raylib reads a C string, and the array would otherwise
    /// hold only the four visible characters.
    /// </summary>
    private static readonly byte[] WAV_TYPE = ".wav\0"u8.ToArray();

    private readonly bool _ownsDevice;
    /// <summary>
    /// Keyed by reference, so two separate clip objects with the same content are loaded
    /// separately.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private Voice[] _voices = new Voice[32];
    private bool _disposed;

    private RaylibAudio(bool available, bool ownsDevice)
    {
        IsAvailable = available;
        _ownsDevice = ownsDevice;
    }

    public bool IsAvailable { get; private set; }

    /// <summary>
    /// Opens the sound device (or takes the one already open) and makes this the backend of every host. On a
    /// machine without a device it logs one line and stays silent. Dispose it when the window closes.
    /// </summary>
    public static RaylibAudio TryCreate()
    {
        var ownsDevice = false;
        if (!IsAudioDeviceReady())
        {
            AlsaErrors.Quietly(InitAudioDevice);
            // Stays false when the device was already open, so Dispose leaves that device to
            // whoever opened it.
            ownsDevice = IsAudioDeviceReady();
        }

        var ready = IsAudioDeviceReady();
        if (!ready)
        {
            EngineLog.Warning("No sound device could be opened; the game runs silent.");
        }

        var audio = new RaylibAudio(ready, ownsDevice);
        // Installed even without a device: Play then answers -1 and the other calls find nothing
        // to act on.
        AudioSystem.DefaultBackend = audio;
        return audio;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable)
        {
            return -1;
        }

        var sound = ClipFor(clip);
        var slot = FreeSlot();
        // The reference is taken only after FreeSlot, which may replace the array; one taken
        // earlier would write into the old copy.
        ref var voice = ref _voices[slot];
        if (loop)
        {
            fixed (byte* type = WAV_TYPE)
            {
                voice.Music = LoadMusicStreamFromMemory((sbyte*)type, sound.Image.Data, sound.Image.Size);
            }

            // This branch does not look at IsValid, because the stream is opened from the WAV
            // image and not from the loaded sound.
            if (!IsMusicValid(voice.Music))
            {
                Report(sound, $"The looping clip {clip.Name} could not be opened as a stream; it stays silent.");
                voice.Music = default;
                return -1;
            }

            voice.IsMusic = true;
            voice.Music.Looping = true;
            SetMusicVolume(voice.Music, volume);
            SetMusicPitch(voice.Music, MathF.Max(pitch, LOWEST_PITCH));
            PlayMusicStream(voice.Music);
        }
        else
        {
            if (!sound.IsValid)
            {
                return -1;
            }

            // An idle alias is reused before a new one is made. It still carries the settings of
            // its last use, so volume and pitch are both set again before it plays.
            var alias = sound.FreeAliases.Count > 0 ? sound.FreeAliases.Pop() : LoadSoundAlias(sound.Sound);
            if (!IsSoundValid(alias))
            {
                Report(sound, $"No voice could be made for the clip {clip.Name}; it stays silent.");
                return -1;
            }

            voice.IsMusic = false;
            voice.Alias = alias;
            SetSoundVolume(alias, volume);
            SetSoundPitch(alias, MathF.Max(pitch, LOWEST_PITCH));
            PlaySound(alias);
        }

        voice.Clip = sound;
        // Marked only once playback has started, so every early return above leaves the slot free.
        voice.InUse = true;
        return Handle(slot, voice.Generation);
    }

    public void Stop(int voice)
    {
        if (TryResolve(voice, out var slot))
        {
            Release(slot);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!TryResolve(voice, out var slot))
        {
            return;
        }

        ref var v = ref _voices[slot];
        if (v.IsMusic)
        {
            SetMusicVolume(v.Music, volume);
        }
        else
        {
            SetSoundVolume(v.Alias, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!TryResolve(voice, out var slot))
        {
            return;
        }

        ref var v = ref _voices[slot];
        pitch = MathF.Max(pitch, LOWEST_PITCH);
        if (v.IsMusic)
        {
            SetMusicPitch(v.Music, pitch);
        }
        else
        {
            SetSoundPitch(v.Alias, pitch);
        }
    }

    public void SetMasterVolume(float volume)
    {
        if (IsAvailable)
        {
            // Written in full because the bare name would call this method again.
            Raylib_cs.Raylib.SetMasterVolume(volume);
        }
    }

    public void Update()
    {
        if (!IsAvailable)
        {
            return;
        }

        for (var i = 0; i < _voices.Length; i++)
        {
            ref var voice = ref _voices[i];
            if (!voice.InUse)
            {
                continue;
            }

            // A stream must be refilled on each call or it runs dry. It is not released here, so a
            // loop holds its slot until Stop or Dispose.
            if (voice.IsMusic)
            {
                UpdateMusicStream(voice.Music);
            }
            else if (!IsSoundPlaying(voice.Alias))
            {
                // One-shots and sounds that ran out give their voice back here.
                Release(i);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // A backend installed after this one is left in place.
        if (ReferenceEquals(AudioSystem.DefaultBackend, this))
        {
            AudioSystem.DefaultBackend = SilentAudioBackend.Instance;
        }

        if (IsAvailable)
        {
            // Voices go first, because releasing one pushes its alias onto the clip's stack, which
            // is emptied next. Aliases share the sample data of their sound, so they must be
            // unloaded before it.
            for (var i = 0; i < _voices.Length; i++)
            {
                if (_voices[i].InUse)
                {
                    Release(i);
                }
            }

            foreach (var sound in _clips.Values)
            {
                while (sound.FreeAliases.Count > 0)
                {
                    UnloadSoundAlias(sound.FreeAliases.Pop());
                }

                if (sound.IsValid)
                {
                    UnloadSound(sound.Sound);
                }
            }
        }

        foreach (var sound in _clips.Values)
        {
            // Streams read from this memory while they play, so it is freed only after all voices
            // are released.
            sound.Image.Dispose();
        }

        _clips.Clear();
        IsAvailable = false;
        if (_ownsDevice)
        {
            CloseAudioDevice();
        }
    }

    /// <summary>
    /// Slot in the low 16 bits, generation in the 15 above: slot 3 at generation 2 gives 131075.
    /// The mask keeps the sign bit clear, so no handle collides with the -1 of a failed Play.
    /// </summary>
    private static int Handle(int slot, int generation) => ((generation & 0x7FFF) << 16) | slot;

    private bool TryResolve(int handle, out int slot)
    {
        slot = handle & 0xFFFF;
        // The generation check keeps an old handle from reaching a later sound in the same slot.
        // The stored count is masked too, as it grows past the 15 bits a handle carries.
        return handle >= 0 && slot < _voices.Length && _voices[slot].InUse
            && (_voices[slot].Generation & 0x7FFF) == ((handle >> 16) & 0x7FFF);
    }

    private int FreeSlot()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].InUse)
            {
                return i;
            }
        }

        // With all 32 slots busy the array grows to 64 and the answer is 32, the first new slot.
        var slot = _voices.Length;
        Array.Resize(ref _voices, _voices.Length * 2);
        return slot;
    }

    private void Release(int slot)
    {
        ref var voice = ref _voices[slot];
        if (voice.IsMusic)
        {
            StopMusicStream(voice.Music);
            UnloadMusicStream(voice.Music);
        }
        else
        {
            StopSound(voice.Alias);
            voice.Clip!.FreeAliases.Push(voice.Alias);
        }

        // Clears the slot but raises its generation, which makes handles already given out stale.
        voice = new Voice { Generation = voice.Generation + 1 };
    }

    private ClipSound ClipFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var image = WavImage.Encode(clip);
        // The length is in frames, one sample per channel: 100 stereo frames are 200 samples, or
        // 400 bytes.
        var wave = new Wave
        {
            SampleCount = (uint)clip.FrameCount,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = image.Pcm,
        };

        // The sound takes its own copy of the samples; the image stays for streams of the clip.
        var loaded = LoadSoundFromWave(wave);
        // A failed load is stored as well, so it is not tried again on each Play.
        sound = new ClipSound(clip.Name, loaded, IsSoundValid(loaded), image);
        if (!sound.IsValid)
        {
            Report(sound, $"The clip {clip.Name} could not be loaded as a sound; it stays silent.");
        }

        _clips.Add(clip, sound);
        return sound;
    }

    private static void Report(ClipSound sound, string message)
    {
        // The flag is shared by all failures of a clip, so only the first one is logged.
        if (!sound.Reported)
        {
            sound.Reported = true;
            EngineLog.Warning(message);
        }
    }

    /// <summary>
    /// A class, so that the dictionary and all voices of a clip see the same alias stack and the
    /// same flag.
    /// </summary>
    private sealed class ClipSound(string name, Sound sound, bool isValid, WavImage image)
    {
        public string Name { get; } = name;

        public Sound Sound { get; } = sound;

        public bool IsValid { get; } = isValid;

        public WavImage Image { get; } = image;

        public Stack<Sound> FreeAliases { get; } = new();

        public bool Reported { get; set; }
    }

    private struct Voice
    {
        public int Generation;
        public bool InUse;
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
        public ClipSound? Clip;
    }
}
