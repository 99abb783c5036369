using System.Reflection;

namespace Rumbo.Recording;

/// <summary>The build a recording was made with: the app's version, without the source revision a build may append.</summary>
internal static class RunIdentity
{
    public static string Version
    {
        get
        {
            var version = typeof(RunIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            var plus = version.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? version : version[..plus];
        }
    }
}
