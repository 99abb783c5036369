namespace Rumbo.Services.Configuration;

/// <summary>A cell of a level's saved layout.</summary>
internal record struct Vector3Int(int x, int y, int z);
