using Raylib_cs;
using Rumbo.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace Rumbo.Engine.Raylib;

/// <summary>Saves what has been drawn so far in the current frame as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Call between drawing and the end of the frame. Failures are logged and leave no file.</summary>
    public static bool Save(string path)
    {
        // Batched 2D drawing is still on the CPU side until flushed; without this the UI would be missing.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            if (!ExportImage(image, path))
            {
                EngineLog.Error($"The screenshot could not be written to {path}.");
                return false;
            }

            EngineLog.Info($"Screenshot saved to {path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
