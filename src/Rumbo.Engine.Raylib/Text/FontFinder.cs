using System.Diagnostics;

namespace Rumbo.Engine.Raylib.Text;

/// <summary>
/// Finds a TrueType font on the machine: DejaVu Sans where Debian puts it, then whatever fontconfig matches,
/// then the first font in the usual font folders.
/// </summary>
internal static class FontFinder
{
    private static readonly string[] DEJA_VU = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
    private static readonly string[] DEJA_VU_BOLD = ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"];

    private static readonly string[] SYSTEM_FONTS =
    [
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] SYSTEM_BOLD_FONTS =
    [
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private static readonly TimeSpan FONTCONFIG_WAIT = TimeSpan.FromSeconds(2);

    public static string? Find(bool bold)
    {
        return FirstExisting(bold ? DEJA_VU_BOLD : DEJA_VU)
            ?? FromFontconfig(bold ? "sans-serif:bold" : "sans-serif")
            ?? FirstExisting(bold ? SYSTEM_BOLD_FONTS : SYSTEM_FONTS)
            ?? FirstInFontFolders(bold);
    }

    private static string? FirstExisting(string[] paths)
    {
        foreach (var path in paths)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static string? FromFontconfig(string pattern)
    {
        var path = RunBounded("fc-match", ["--format=%{file}", pattern], FONTCONFIG_WAIT)?.Trim();
        return path != null && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Runs a helper program and answers what it printed, or null when it cannot start, fails or takes longer
    /// than <paramref name="wait"/> (it is then killed). Both output streams are drained as it runs, so a helper
    /// that writes a lot of errors cannot block on a full pipe, and the wait covers the whole run.
    /// </summary>
    internal static string? RunBounded(string program, string[] arguments, TimeSpan wait)
    {
        try
        {
            var start = new ProcessStartInfo(program, arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(wait))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return null;
            }

            // Exited: the pipes close with it, so these finish at once.
            errors.Wait(wait);
            return process.ExitCode == 0 && output.Wait(wait) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            // No fontconfig on this machine.
            return null;
        }
    }

    private static string? FirstInFontFolders(bool bold)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] folders =
        [
            "/usr/share/fonts", "/usr/local/share/fonts",
            Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts"),
        ];
        string? any = null;
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories))
                {
                    var isBold = Path.GetFileName(file).Contains("bold", StringComparison.OrdinalIgnoreCase);
                    if (isBold == bold)
                    {
                        return file;
                    }

                    any ??= file;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder: look in the next one.
            }
        }

        return any;
    }
}
