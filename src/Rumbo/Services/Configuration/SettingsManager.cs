using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.TesselTools.Prefs;

namespace Rumbo.Services.Configuration;

/// <summary>
/// The player's stored sound setting, and on the desktop the volume beside it. The fields cache what they read,
/// so each belongs to one preference store: a new store (a new run, another test's host) gets fresh fields.
/// </summary>
internal static class SettingsManager
{
    public const string SOUNDS_KEY = "Sounds";
    public const string VOLUME_KEY = "Volume";

    private static PreferenceStore? _store;
    private static BooleanPlayerPrefField? _sounds;

    /// <summary>Whether the game makes sound at all; on by default.</summary>
    public static BooleanPlayerPrefField Sounds
    {
        get
        {
            var store = GameHost.Current.Preferences;
            if (_sounds == null || !ReferenceEquals(store, _store))
            {
                _store = store;
                _sounds = new BooleanPlayerPrefField(SOUNDS_KEY, true);
            }

            return _sounds;
        }
    }

    /// <summary>The master volume, 0 to 1, that applies while <see cref="Sounds"/> is on.</summary>
    public static float Volume
    {
        get => Math.Clamp(GameHost.Current.Preferences.GetFloat(VOLUME_KEY, 1f), 0f, 1f);
        set
        {
            var store = GameHost.Current.Preferences;
            store.SetFloat(VOLUME_KEY, Math.Clamp(value, 0f, 1f));
            store.Save();
        }
    }

    /// <summary>The volume the listener should have: silent while the sound is off.</summary>
    public static float EffectiveVolume => Sounds.Value ? Volume : 0f;
}
