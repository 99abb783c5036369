using System.Globalization;
using System.Text;
using Rumbo.Engine;
using Rumbo.Model;
using Rumbo.Spawning;
using Rumbo.TesselTools;
using Rumbo.World;

namespace Rumbo.Recording;

/// <summary>
/// A digest of the world after the last frame: the game state as it stands in memory (money, levels, products,
/// upgrades, boosts), the car's position and every live crushable with its place. Two runs that end alike give
/// the same text; the text names what differs when they do not.
/// </summary>
internal static class WorldDigest
{
    public static string Of(GameHost host)
    {
        var text = new StringBuilder(1024);
        var state = DAL.instance?.GameState;
        text.Append("state=").Append(state == null ? "none" : JsonUtil.Serialize(state)).Append('\n');
        var car = Find<CarDriver>(host)?.Car;
        text.Append("car=").Append(car == null ? "none" : R(car.Position.X)).Append('\n');
        var spawner = Find<CrushableController>(host);
        if (spawner == null)
        {
            text.Append("crushables=none\n");
            return text.ToString();
        }

        text.Append("crushables=").Append(spawner.Crushables.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var crushable in spawner.Crushables)
        {
            text.Append(' ').Append(crushable.Id).Append('@').Append(R(crushable.Node.Position.X));
        }

        return text.Append('\n').ToString();
    }

    private static string R(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static T? Find<T>(GameHost host) where T : class
    {
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootNodes)
            {
                if (root.GetComponentInChildren<T>(includeInactive: true) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
