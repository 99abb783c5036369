namespace Rumbo.App.Tests.Support;

/// <summary>
/// A window test that sends real input with xdotool (and reads the window with the other programs named);
/// skipped, with the reason, without a display or one of the programs.
/// </summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute(params string[] alsoNeeded)
    {
        if (!DisplayFactAttribute.HasDisplay)
        {
            Skip = DisplayFactAttribute.NO_DISPLAY;
        }
        else if (!IsInstalled)
        {
            Skip = "xdotool is not installed (Debian package xdotool); it sends the input these tests check.";
        }
        else if (alsoNeeded.FirstOrDefault(program => !Tools.IsInstalled(program)) is { } missing)
        {
            Skip = $"{missing} is not installed; this test reads the window with it.";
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
