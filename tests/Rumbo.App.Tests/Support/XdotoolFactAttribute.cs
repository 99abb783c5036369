namespace Rumbo.App.Tests.Support;

/// <summary>A window test that sends real input with xdotool; skipped, with the reason, without a display or the tool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay)
        {
            Skip = DisplayFactAttribute.NO_DISPLAY;
        }
        else if (!IsInstalled)
        {
            Skip = "xdotool is not installed (Debian package xdotool); it sends the input these tests check.";
        }
    }

    private static bool IsInstalled
    {
        get
        {
            var path = Environment.GetEnvironmentVariable("PATH") ?? "";
            return path.Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, "xdotool")));
        }
    }
}
