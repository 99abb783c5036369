namespace Rumbo.Engine.Audio;

/// <summary>The running host's ear: one volume over every sound of the game.</summary>
public static class AudioListener
{
    /// <summary>0 (silent) to 1 (full); values outside are held to those ends.</summary>
    public static float Volume
    {
        get => AudioSystem.Of(GameHost.Current).ListenerVolume;
        set => AudioSystem.Of(GameHost.Current).ListenerVolume = value;
    }
}
