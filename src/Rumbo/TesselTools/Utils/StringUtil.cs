/*
 * Forwards to the framework's check, under which whitespace-only text is not empty.
 */
namespace Rumbo.TesselTools.Utils;

internal static class StringUtil
{
    public static bool IsNullOrEmpty(string? value) => string.IsNullOrEmpty(value);
}
