namespace Rumbo.Services.Configuration.Settings;

/// <summary>
/// A setting the game cannot start with. The message is one line naming the setting, where it came from and the
/// fault; it never holds a secret's value.
/// </summary>
internal sealed class SettingsException : Exception
{
    public SettingsException(string key, SettingSource source, string fault)
        : base(key.Length == 0 ? $"{Capital(source.ToString())}: {fault}" : $"The setting {key} from {source}: {fault}")
    {
        Key = key;
        Origin = source;
        Fault = fault;
    }

    /// <summary>"Section:Key" as the source wrote it; empty for a fault of the whole source (a broken file).</summary>
    public string Key { get; }

    public SettingSource Origin { get; }

    public string Fault { get; }

    private static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
