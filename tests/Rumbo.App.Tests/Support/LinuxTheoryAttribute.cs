namespace Rumbo.App.Tests.Support;

/// <summary>A theory about Linux's own folders: reported as skipped, with the reason, on other systems.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only: the data folder follows the XDG base directories there.";
        }
    }
}
