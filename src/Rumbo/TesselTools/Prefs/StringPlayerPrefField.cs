/*
 * Keeps one string preference in the store under its key: a missing key reads as the default
 * without being written, and each write is saved immediately.
 */
namespace Rumbo.TesselTools.Prefs;

internal sealed class StringPlayerPrefField : BasePlayerPrefField<string>
{
    public StringPlayerPrefField(string playerPrefKey, string defaultValue)
        : base(playerPrefKey, defaultValue)
    {
    }

    protected override string GetPlayerPrefData() =>
        Store.HasKey(PlayerPrefKey) ? Store.GetString(PlayerPrefKey, DefaultValue) : DefaultValue;

    protected override void SetPlayerPrefData(string value)
    {
        Store.SetString(PlayerPrefKey, value);
        Store.Save();
    }
}
