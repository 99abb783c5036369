using Rumbo.Data;
using Rumbo.Engine.Diagnostics;
using Rumbo.Infrastructure.Persistance.Transfer;

namespace Rumbo.App.Hosting;

/// <summary>
/// --export-save and --import-save: each works on the data folder's store while the game holds the folder (so no
/// running game saves over it), says what it did or why it did nothing in one line (in the log and on the console), and ends the run.
/// </summary>
public static class SaveCommands
{
    public static int Export(AppOptions options)
    {
        var path = options.ExportSavePath!;
        if (!CanExportTo(path, options, out var problem))
        {
            return Fail($"The save cannot be exported to {path}: {problem}.");
        }

        var store = Preferences.Open(options.DataDirectory);
        if (!SaveTransfer.TryExport(store, path, BuildInfo.Version, out problem))
        {
            return Fail($"The save cannot be exported to {path}: {problem}.");
        }

        EngineLog.Info($"The save is exported to {path}.");
        return ExitCodes.OK;
    }

    public static int Import(AppOptions options)
    {
        var path = options.ImportSavePath!;
        GameContent content;
        try
        {
            content = ContentLoader.Load(options.ContentDirectory);
        }
        catch (ContentException e)
        {
            return Fail($"The save cannot be imported: the game's data is broken ({e.Message.ReplaceLineEndings(" ")}).");
        }

        var store = Preferences.Open(options.DataDirectory);
        if (!SaveTransfer.TryImport(store, path, content.Definition, content.Scene.Economy.MaxUpgradeLevel, out var backupKey, out var problem))
        {
            return Fail($"The save in {path} is not imported: {problem}; your save is unchanged.");
        }

        var kept = backupKey.Length > 0 ? $"; the save it replaces is kept in the store under {backupKey}" : "";
        EngineLog.Info($"The save in {path} is imported{kept}.");
        return ExitCodes.OK;
    }

    // Never over the game's own files: the data folder's (as for a recording), its authored data, its executable's.
    private static bool CanExportTo(string path, AppOptions options, out string problem)
    {
        if (!RecordTarget.IsAllowed(path, options.DataDirectory, overwrite: true, out problem))
        {
            return false;
        }

        var full = Path.GetFullPath(path);
        if (IsInside(full, options.ContentDirectory) || IsInside(full, AppContext.BaseDirectory) || IsInside(full, options.DataDirectory))
        {
            problem = "that folder holds the game's own files";
            return false;
        }

        return true;
    }

    private static bool IsInside(string path, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return path.StartsWith(root, StringComparison.Ordinal);
    }

    // The log writes the line to the console as well, so the player sees it where they typed the command.
    private static int Fail(string line)
    {
        EngineLog.Error(line);
        return ExitCodes.START_FAILED;
    }
}
