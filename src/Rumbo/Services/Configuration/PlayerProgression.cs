using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.TesselTools;

namespace Rumbo.Services.Configuration;

/// <summary>
/// Loads and stores the framework's player-progress record under "Player_Progress". The cached record is shared
/// by every caller of the preference store it was read from, so a change made by one is seen by all.
/// </summary>
internal static class PlayerProgression
{
    public const string PLAYER_PROGRESS_KEY = "Player_Progress";

    private static PlayerProgressData? _dataLazy;
    private static PreferenceStore? _cachedFrom;

    public static PlayerProgressData GetPlayerProgress(bool useCache)
    {
        if (!useCache)
        {
            return Load();
        }

        var store = GameHost.Current.Preferences;
        if (_dataLazy == null || !ReferenceEquals(store, _cachedFrom))
        {
            _dataLazy = Load();
            _cachedFrom = store;
        }

        return _dataLazy;
    }

    public static void SavePlayerProgress(PlayerProgressData data)
    {
        var text = JsonUtil.Serialize(data);
        if (text == null)
        {
            return;
        }

        var store = GameHost.Current.Preferences;
        store.SetString(PLAYER_PROGRESS_KEY, text);
        store.Save();
    }

    public static void SaveCachedPlayerProgress() => SavePlayerProgress(GetPlayerProgress(true));

    private static PlayerProgressData Load()
    {
        var text = GameHost.Current.Preferences.GetString(PLAYER_PROGRESS_KEY, "");
        if (string.IsNullOrEmpty(text))
        {
            return new PlayerProgressData();
        }

        // The utility logs a text it cannot decode and answers nothing; the player then starts afresh.
        return JsonUtil.Deserialize<PlayerProgressData>(text) ?? new PlayerProgressData();
    }
}
