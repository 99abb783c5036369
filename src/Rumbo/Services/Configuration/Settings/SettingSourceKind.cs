namespace Rumbo.Services.Configuration.Settings;

/// <summary>The sources of a setting, weakest first: a later one overrides an earlier one.</summary>
public enum SettingSourceKind
{
    Default,
    Authored,
    UserFile,
    Environment,
    Flag,
}
