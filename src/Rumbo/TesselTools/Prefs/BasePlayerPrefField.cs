using Rumbo.Engine;
using Rumbo.Engine.Persistence;

namespace Rumbo.TesselTools.Prefs;

/// <summary>
/// One typed value under one preference key. The store is read once, on the first read of
/// <see cref="Value"/>, and the value is cached; writes go straight to the store and are flushed. Other
/// writers of the same key are not seen once the cache is filled.
/// </summary>
internal abstract class BasePlayerPrefField<T>
{
    private bool _hasValue;
    private T _cache = default!;

    protected BasePlayerPrefField(string playerPrefKey, T defaultValue)
    {
        if (string.IsNullOrEmpty(playerPrefKey))
        {
            throw new ArgumentException("Player pref key must not be null or empty", nameof(playerPrefKey));
        }

        PlayerPrefKey = playerPrefKey;
        DefaultValue = defaultValue;
    }

    public string PlayerPrefKey { get; }

    public T DefaultValue { get; }

    public T Value
    {
        get
        {
            if (!_hasValue)
            {
                _cache = GetPlayerPrefData();
                _hasValue = true;
            }

            return _cache;
        }
        set
        {
            SetPlayerPrefData(value);
            _cache = value;
            _hasValue = true;
        }
    }

    protected static PreferenceStore Store => GameHost.Current.Preferences;

    protected abstract T GetPlayerPrefData();

    protected abstract void SetPlayerPrefData(T value);
}
