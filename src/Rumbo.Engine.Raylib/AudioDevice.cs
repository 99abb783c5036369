using Rumbo.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib;

/// <summary>The sound device, opened if the machine has one. Without one the game runs silent.</summary>
public sealed class AudioDevice : IDisposable
{
    private bool _open;

    private AudioDevice(bool open)
    {
        _open = open;
    }

    public bool IsReady => _open;

    /// <summary>Opens the default sound device; on a machine without one this logs a warning and stays silent.</summary>
    public static IDisposable? TryOpen()
    {
        InitAudioDevice();
        if (IsAudioDeviceReady())
        {
            return new AudioDevice(true);
        }

        EngineLog.Warning("No sound device could be opened; the game runs silent.");
        return null;
    }

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            CloseAudioDevice();
        }
    }
}
