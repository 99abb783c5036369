using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>
/// The collectibles' pictures: the PNG files of one folder ("Collectibles" beside the game's data), each named by
/// its file name. The list is sorted by name, so the default collectible is the same on every machine.
/// </summary>
internal static class CollectibleUtils
{
    public const string FOLDER = "Collectibles";

    /// <summary>The folder read; set when the shell is built (and by tests).</summary>
    public static string? Folder { get; set; }

    public static IReadOnlyList<Sprite> GetAllCollectibles()
    {
        var folder = Folder;
        if (folder == null || !Directory.Exists(folder))
        {
            return [];
        }

        try
        {
            var files = Directory.GetFiles(folder, "*.png");
            Array.Sort(files, StringComparer.Ordinal);
            var pictures = new List<Sprite>(files.Length);
            foreach (var file in files)
            {
                pictures.Add(Named(file));
            }

            return pictures;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The collectibles in {folder} could not be listed: {e.Message}");
            return [];
        }
    }

    public static Sprite? GetDefaultCollectible()
    {
        var all = GetAllCollectibles();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The picture of the collectible of that name, or none when the folder has no such picture.</summary>
    public static Sprite? LoadCollectibleSprite(string name)
    {
        var folder = Folder;
        if (folder == null || string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.'))
        {
            return null;
        }

        var path = Path.Combine(folder, name + ".png");
        return File.Exists(path) ? Named(path) : null;
    }

    /// <summary>The collectible's name: its picture's file name without the extension.</summary>
    public static string NameOf(Sprite picture) => Path.GetFileNameWithoutExtension(picture.Name);

    private static Sprite Named(string path) => Sprite.FromFile(path);
}
