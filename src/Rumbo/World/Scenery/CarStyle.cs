using Rumbo.Engine;

namespace Rumbo.World.Scenery;

/// <summary>The colours and proportions that tell one car from another.</summary>
internal sealed record CarStyle(
    string CarId,
    string CarName,
    Color Body,
    Color Trim,
    Color Window,
    Color Tire,
    Color Hub,
    Color HubCap,
    Color SkyTop,
    Color SkyHorizon,
    float BodyLength,
    float BodyHeight,
    float CabinShift)
{
    /// <summary>The three cars of the game, each with its own paint and sky.</summary>
    public static IReadOnlyList<CarStyle> All { get; } =
    [
        new CarStyle(
            "car_roller", "Cherry Roller",
            Body: new Color(240, 96, 96), Trim: new Color(255, 236, 214), Window: new Color(170, 220, 240),
            Tire: new Color(62, 60, 74), Hub: new Color(150, 150, 164), HubCap: new Color(255, 210, 90),
            SkyTop: new Color(110, 180, 245), SkyHorizon: new Color(215, 238, 255),
            BodyLength: 2.5f, BodyHeight: 0.75f, CabinShift: -0.25f),
        new CarStyle(
            "car_van", "Mint Scoop",
            Body: new Color(120, 214, 186), Trim: new Color(255, 170, 200), Window: new Color(200, 236, 250),
            Tire: new Color(74, 64, 90), Hub: new Color(255, 244, 200), HubCap: new Color(255, 140, 170),
            SkyTop: new Color(255, 168, 140), SkyHorizon: new Color(255, 228, 200),
            BodyLength: 2.8f, BodyHeight: 0.9f, CabinShift: 0.35f),
        new CarStyle(
            "car_monster", "Lilac Thunder",
            Body: new Color(170, 130, 230), Trim: new Color(255, 224, 110), Window: new Color(210, 240, 255),
            Tire: new Color(50, 48, 62), Hub: new Color(110, 210, 220), HubCap: new Color(255, 255, 255),
            SkyTop: new Color(120, 110, 200), SkyHorizon: new Color(236, 200, 240),
            BodyLength: 2.3f, BodyHeight: 0.8f, CabinShift: 0f),
    ];
}
