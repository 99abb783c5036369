using Rumbo.Engine;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.UI;

namespace Rumbo.World.Scenery;

/// <summary>Makes the graphics of the game's cars: wheel and body templates, icon and sky, for each car style.</summary>
internal static class CarLibrary
{
    /// <summary>The graphics of one car with its wheel built to the given radius.</summary>
    public static CarGraphicContainer Build(CarStyle style, float radius)
    {
        var wheelMesh = CarMeshes.BuildWheel(style, radius);
        var bodyMesh = CarMeshes.BuildBody(style, radius);
        return new CarGraphicContainer
        {
            CarId = style.CarId,
            CarName = style.CarName,
            Wheel = Template(style.CarId + " wheel", wheelMesh),
            Body = Template(style.CarId + " body", bodyMesh),
            Icon = Sprite.FromMesh(CarMeshes.BuildIcon(style, wheelMesh, bodyMesh), Color.White, style.CarId + " icon"),
            Color = style.Body,
            SkyboxMat = new SkyboxMaterial(style.SkyTop, style.SkyHorizon),
        };
    }

    /// <summary>
    /// Every car that has a wheel radius: styled by its id, and plainly (the first style under its own id) when no
    /// style carries that id, so a car added to the data still drives.
    /// </summary>
    public static CarGraphicContainer[] BuildAll(IReadOnlyDictionary<string, float> radiusByCarId)
    {
        var cars = new List<CarGraphicContainer>(radiusByCarId.Count);
        foreach (var (carId, radius) in radiusByCarId)
        {
            var style = FindStyle(carId) ?? CarStyle.All[0] with { CarId = carId, CarName = carId };
            cars.Add(Build(style, radius));
        }

        return cars.ToArray();
    }

    public static CarStyle? FindStyle(string carId)
    {
        foreach (var style in CarStyle.All)
        {
            if (string.Equals(style.CarId, carId, StringComparison.Ordinal))
            {
                return style;
            }
        }

        return null;
    }

    private static Node Template(string name, Mesh mesh)
    {
        var template = Node.CreateTemplate(name);
        template.AddComponent<MeshRenderer>().SharedMesh = mesh;
        return template;
    }
}
