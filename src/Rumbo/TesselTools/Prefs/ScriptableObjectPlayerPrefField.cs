using Rumbo.TesselTools.Logs;

namespace Rumbo.TesselTools.Prefs;

/// <summary>
/// An authored-data object stored as the toolkit's JSON text. A stored text fills a new instance, so members
/// the text lacks keep their class defaults.
/// </summary>
internal sealed class ScriptableObjectPlayerPrefField<T> : BasePlayerPrefField<T?> where T : class, new()
{
    public ScriptableObjectPlayerPrefField(string playerPrefKey, T? defaultValue)
        : base(playerPrefKey, defaultValue)
    {
    }

    public void SaveChanges() => Value = Value;

    protected override T? GetPlayerPrefData()
    {
        var text = Store.GetString(PlayerPrefKey, "");
        if (string.IsNullOrEmpty(text))
        {
            SetPlayerPrefData(DefaultValue);
            return DefaultValue;
        }

        var value = new T();
        try
        {
            JsonUtil.PopulateObject(text, value);
            return value;
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            // The stored text stays as it is, so nothing is lost by reading a default this time.
            TesselLog.Log("Could not read the preference {0}: {1}", LogLevelType.Error, PlayerPrefKey, e.Message);
            return DefaultValue;
        }
    }

    protected override void SetPlayerPrefData(T? value)
    {
        Store.SetString(PlayerPrefKey, value == null ? "" : JsonUtil.Serialize(value) ?? "");
        Store.Save();
    }
}
