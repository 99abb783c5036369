using System.Reflection;

namespace Rumbo.App.Hosting;

/// <summary>
/// What this build is: its version and the source revision it was built from. The build stamps both into the
/// informational version ("1.4.0+3f2a9c1…"): the release script gives the version, and the SDK adds the commit
/// when it builds inside a git checkout. A build from a plain copy of the source has no commit to name.
/// </summary>
public static class BuildInfo
{
    public const string UNKNOWN = "unknown";

    private static readonly (string Version, string Revision) STAMPED = Parse(
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    public static string Version => STAMPED.Version;

    public static string Revision => STAMPED.Revision;

    /// <summary>The line `--version` prints and the log's first line names.</summary>
    public static string Describe() => Describe(STAMPED.Version, STAMPED.Revision);

    public static string Describe(string version, string revision) => $"Rumbo {version} (source revision {revision})";

    /// <summary>Splits an informational version into the version and the revision after its '+'.</summary>
    public static (string Version, string Revision) Parse(string? informational)
    {
        var text = informational?.Trim() ?? "";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? text : text[..plus];
        var revision = plus < 0 ? "" : text[(plus + 1)..];
        return (version.Length == 0 ? UNKNOWN : version, revision.Length == 0 ? UNKNOWN : revision);
    }
}
