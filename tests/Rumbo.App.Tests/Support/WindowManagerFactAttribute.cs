namespace Rumbo.App.Tests.Support;

/// <summary>
/// A window test that needs a window manager (openbox, started by the test) and xdotool to drive it; skipped,
/// with the reason, without a display or either program.
/// </summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay)
        {
            Skip = DisplayFactAttribute.NO_DISPLAY;
        }
        else if (!Tools.IsInstalled("xdotool"))
        {
            Skip = "xdotool is not installed (Debian package xdotool); it drives the window in these tests.";
        }
        else if (!Tools.IsInstalled("openbox"))
        {
            Skip = "openbox is not installed (Debian package openbox); minimising needs a window manager.";
        }
    }
}
