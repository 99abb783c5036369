namespace Rumbo.Data;

/// <summary>Assets of one data file by their ids, remembering the file for messages about names that match none.</summary>
internal sealed class NamedAssets<T>(string file, Dictionary<string, T> items)
{
    public string File { get; } = file;

    public Dictionary<string, T> Items { get; } = items;
}
