/*
 * Pairs a source's kind with the file, variable or flag it came from; SettingsLayer keeps one per
 * key and replaces it as each later source sets that key.
 */
namespace Rumbo.Services.Configuration.Settings;

/// <summary>Where a setting's value came from, in the words its messages use.</summary>
public sealed record SettingSource(SettingSourceKind Kind, string Where)
{
    /// <summary>
    /// Resolve starts secret keys from this one, and the others from the authored file.
    /// </summary>
    public static readonly SettingSource Default = new(SettingSourceKind.Default, "");

    public static SettingSource Authored(string file) => new(SettingSourceKind.Authored, file);

    public static SettingSource UserFile(string path) => new(SettingSourceKind.UserFile, path);

    public static SettingSource Variable(string name) => new(SettingSourceKind.Environment, name);

    public static SettingSource Flag(string flag) => new(SettingSourceKind.Flag, flag);

    /// <summary>
    /// Starts in lower case to fit mid-sentence; SettingsException capitalizes it when the fault
    /// has no key.
    /// </summary>
    public override string ToString() => Kind switch
    {
        SettingSourceKind.Authored => "the build's data " + Where,
        SettingSourceKind.UserFile => "the settings file " + Where,
        SettingSourceKind.Environment => "the variable " + Where,
        SettingSourceKind.Flag => "the flag " + Where,
        _ => "the game's default",
    };
}
