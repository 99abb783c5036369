/*
 * Forwards to the framework's check, so text of only spaces counts as not empty.
 */
namespace Rumbo.TesselTools.Utils;

public static class StringUtil
{
    public static bool IsNullOrEmpty(string? value) => string.IsNullOrEmpty(value);
}
