namespace Rumbo.Services.Configuration.Settings;

/// <summary>The settings the game runs with, and where each value came from.</summary>
public sealed class EffectiveSettings
{
    private readonly Dictionary<SettingKey, SettingSource> _sources;

    internal EffectiveSettings(ServiceSettings settings, Dictionary<SettingKey, SettingSource> sources, string? userFile)
    {
        Settings = settings;
        _sources = sources;
        UserFile = userFile;
    }

    public ServiceSettings Settings { get; }

    /// <summary>The player's settings file that was looked for (it may not exist).</summary>
    public string? UserFile { get; }

    public SettingSource SourceOf(SettingKey key) => _sources.TryGetValue(key, out var source) ? source : SettingSource.Default;

    /// <summary>The settings that something outside the build's data changed.</summary>
    public IEnumerable<SettingKey> Overridden =>
        SettingsCatalog.Keys.Where(k => SourceOf(k).Kind is SettingSourceKind.UserFile or SettingSourceKind.Environment or SettingSourceKind.Flag);

    /// <summary>
    /// The changed settings as "Section:Key=value" texts that --set takes, secrets left out: what a recording
    /// keeps so that its replay runs with the same values wherever it runs.
    /// </summary>
    public IReadOnlyList<string> OverriddenTexts() =>
        Overridden.Where(static k => !k.IsSecret).Select(k => k.Name + "=" + Text(SettingsCatalog.Get(Settings, k))).ToList();

    private static string Text(object? value) => value switch
    {
        null => "",
        bool flag => flag ? "true" : "false",
        double number => number.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>One line per setting: "Section:Key = value  (source)", secrets as "***".</summary>
    public IEnumerable<string> Lines()
    {
        var width = SettingsCatalog.Keys.Max(static k => k.Name.Length);
        foreach (var key in SettingsCatalog.Keys)
        {
            yield return $"{key.Name.PadRight(width)} = {key.Show(SettingsCatalog.Get(Settings, key))}  ({SourceOf(key)})";
        }
    }
}
