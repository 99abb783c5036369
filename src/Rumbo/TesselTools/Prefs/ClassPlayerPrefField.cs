namespace Rumbo.TesselTools.Prefs;

/// <summary>An object stored as the toolkit's JSON text; a missing or unreadable text is replaced by the default.</summary>
internal class ClassPlayerPrefField<T> : BasePlayerPrefField<T?> where T : class
{
    public ClassPlayerPrefField(string playerPrefKey, T? defaultValue)
        : base(playerPrefKey, defaultValue)
    {
    }

    /// <summary>Writes the cached object again, after its members were changed in place.</summary>
    public void SaveChanges() => Value = Value;

    protected override T? GetPlayerPrefData()
    {
        var text = Store.GetString(PlayerPrefKey, "");
        var value = string.IsNullOrEmpty(text) ? null : JsonUtil.Deserialize<T>(text);
        if (value != null)
        {
            return value;
        }

        SetPlayerPrefData(DefaultValue);
        return DefaultValue;
    }

    protected override void SetPlayerPrefData(T? value)
    {
        // An absent value is stored as an absent (empty) text, which reads back as the default.
        Store.SetString(PlayerPrefKey, value == null ? "" : JsonUtil.Serialize(value) ?? "");
        Store.Save();
    }
}
