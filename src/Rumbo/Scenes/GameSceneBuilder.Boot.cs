using Rumbo.Infrastructure.Boot;

namespace Rumbo.Scenes;

internal static partial class GameSceneBuilder
{
    public const string BOOTER_NODE = "GameBooter";
    public const string APP_LIFE_NODE = "AppLifeManager";

    /// <summary>
    /// The booter with one stage of the three jobs (the state job finishes inside its start and the engine job
    /// waits a frame, so they may share it), and the scene's <see cref="AppLifeManager"/>, which hands over to
    /// the one kept from the first load when there is one.
    /// </summary>
    private static void BuildBoot(GameSceneContext context)
    {
        context.Add<AppLifeManager>(APP_LIFE_NODE);

        var values = context.Content.Scene.Boot;
        var booter = context.Add<GameBooter>(BOOTER_NODE);
        booter.ShouldDestroyMyself = values.ShouldDestroyMyself;

        var state = context.Add<GameStateBoot>(nameof(GameStateBoot), booter.Node);
        state.TimeOut = values.GameStateTimeOut;
        state.StartingState = context.Content.StartingState;
        state.MaxProductLevel = context.Content.Scene.Economy.MaxUpgradeLevel;

        var engine = context.Add<EngineBoot>(nameof(EngineBoot), booter.Node);
        engine.TimeOut = values.EngineTimeOut;

        var fader = context.Add<FaderBoot>(nameof(FaderBoot), booter.Node);
        fader.TimeOut = values.FaderTimeOut;
        fader.WaitTime = context.IsContentReload ? 0f : values.FaderWaitTime;

        booter.JobContainer = new JobExecutionSequence(new JobStage(state, engine, fader));
    }
}
