/*
 * Gathers the facts a feedback mail reports about the build and the machine. RateGame holds one
 * instance, filled by Current, and FeedbackMail.Compose prints its values; a property left unset
 * keeps its default, so no value starts as null.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Rumbo.Services.Shell;

/// <summary>What the feedback mail tells about the game and the machine it runs on.</summary>
public sealed record FeedbackAppInfo
{
    public string CompanyName { get; init; } = "Rumbo";

    public string ProductName { get; init; } = "Rumbo";

    public string ApplicationId { get; init; } = "com.rumbo.game";

    public string ApplicationVersion { get; init; } = "";

    public string EngineVersion { get; init; } = "";

    public string SystemLanguage { get; init; } = "";

    public string Platform { get; init; } = "";

    /// <summary>This run's values.</summary>
    public static FeedbackAppInfo Current() => new()
    {
        ApplicationVersion = VersionOf(typeof(FeedbackAppInfo).Assembly),
        EngineVersion = VersionOf(typeof(Rumbo.Engine.GameHost).Assembly),
        SystemLanguage = CultureInfo.CurrentUICulture.EnglishName,
        Platform = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : RuntimeInformation.OSDescription,
    };

    /// <summary>
    /// Cuts the informational version at the first plus sign, so 1.2.0+abc gives 1.2.0. Without
    /// that attribute the assembly's own version is used, and an empty string when that is missing
    /// too.
    /// </summary>
    private static string VersionOf(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? assembly.GetName().Version?.ToString() ?? "";
}
