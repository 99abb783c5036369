namespace Rumbo.App.Tests.Support;

/// <summary>A test that needs a display to open a window; reported as skipped, with the reason, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string NO_DISPLAY = "No display (DISPLAY is unset); run the tests under xvfb-run to include the window tests.";

    public DisplayFactAttribute()
    {
        if (!HasDisplay)
        {
            Skip = NO_DISPLAY;
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
