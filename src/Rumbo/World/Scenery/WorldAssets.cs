using System.Runtime.CompilerServices;
using Rumbo.CrushableLooks;
using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Spawning;

namespace Rumbo.World.Scenery;

/// <summary>
/// The templates the world is made of (cars, road block, crushables), built once per loaded content and reused
/// by every load of the game scene: templates belong to no scene, so a stage switch keeps them.
/// </summary>
internal sealed class WorldAssets
{
    private static readonly ConditionalWeakTable<GameContent, WorldAssets> BUILT = new();

    private WorldAssets(GameContent content, float roadBlockLength)
    {
        var radii = new Dictionary<string, float>(content.Cars.Count, StringComparer.Ordinal);
        foreach (var (carId, config) in content.Cars)
        {
            radii[carId] = config.Radius;
        }

        Cars = CarLibrary.BuildAll(radii);
        RoadBlock = RoadLibrary.BuildBlock(roadBlockLength);
        RoadBlockLength = roadBlockLength;

        var library = CrushableLibrary.Load(content);
        var settings = new List<CrushableSpawnSetting>(library.Ids.Count);
        foreach (var id in library.Ids)
        {
            var icon = library.GetIconMesh(id);
            settings.Add(new CrushableSpawnSetting
            {
                Crushable = library.Get(id),
                Icon = icon == null ? null : Sprite.FromMesh(icon, Color.White, id),
            });
        }

        Crushables = settings.ToArray();
    }

    public CarGraphicContainer[] Cars { get; }

    public Node RoadBlock { get; }

    public float RoadBlockLength { get; }

    public CrushableSpawnSetting[] Crushables { get; }

    public static WorldAssets For(GameContent content, float roadBlockLength)
    {
        if (BUILT.TryGetValue(content, out var assets) && assets.RoadBlockLength == roadBlockLength)
        {
            return assets;
        }

        assets = new WorldAssets(content, roadBlockLength);
        BUILT.AddOrUpdate(content, assets);
        return assets;
    }
}
