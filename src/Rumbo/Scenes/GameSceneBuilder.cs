namespace Rumbo.Scenes;

/// <summary>
/// Builds the game scene. Each area of the game adds its components in its own part of this class, in its own
/// file (<c>GameSceneBuilder.Model.cs</c>, <c>.World.cs</c>, <c>.Screen.cs</c>); the boot part comes last and
/// wires the booter to whatever the scene then holds. Components wake only after the whole scene is built, so
/// the order of the parts does not decide who finds whom.
/// </summary>
internal static partial class GameSceneBuilder
{
    public static void Build(GameSceneContext context)
    {
        BuildModel(context);
        BuildWorld(context);
        BuildScreen(context);
        BuildBoot(context);
    }

    /// <summary>The data access layer, the models, the economy, levels, offline earnings, time and the power engine.</summary>
    static partial void BuildModel(GameSceneContext context);

    /// <summary>The car, road, camera, crushables, their spawner and the game controller.</summary>
    static partial void BuildWorld(GameSceneContext context);

    /// <summary>The game screen: panels, popups, the welcome screen and the tutorial.</summary>
    static partial void BuildScreen(GameSceneContext context);
}
