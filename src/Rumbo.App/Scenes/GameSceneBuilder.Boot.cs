using Rumbo.Controller;
using Rumbo.Engine.Diagnostics;
using Rumbo.Infrastructure.Boot;
using Rumbo.Model;
using Rumbo.Power;
using Rumbo.UI;

namespace Rumbo.App.Scenes;

public static partial class GameSceneBuilder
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
        AddMissingCollaborators(context);
        context.Add<AppLifeManager>(APP_LIFE_NODE);

        var values = context.Content.Scene.Boot;
        var booter = context.Add<GameBooter>(BOOTER_NODE);
        booter.ShouldDestroyMyself = values.ShouldDestroyMyself;

        var state = context.Add<GameStateBoot>(nameof(GameStateBoot), booter.Node);
        state.TimeOut = values.GameStateTimeOut;
        state.StartingState = context.Content.StartingState;

        var engine = context.Add<EngineBoot>(nameof(EngineBoot), booter.Node);
        engine.TimeOut = values.EngineTimeOut;

        var fader = context.Add<FaderBoot>(nameof(FaderBoot), booter.Node);
        fader.TimeOut = values.FaderTimeOut;
        fader.WaitTime = values.FaderWaitTime;

        booter.JobContainer = new JobExecutionSequence(new JobStage(state, engine, fader));
    }

    // The boot jobs need these four; an area whose builder does not add its own yet gets a bare one here, so
    // the scene always boots. Once an area adds its component, nothing is added here.
    private static void AddMissingCollaborators(GameSceneContext context)
    {
        if (context.Find<DAL>() == null)
        {
            var dal = context.Add<DAL>(nameof(DAL));
            dal.GameDefinition = context.Content.Definition;
            dal.AutosaveSeconds = context.Content.Scene.Saving.AutosaveSeconds;
            Report(nameof(DAL));
        }

        if (context.Find<PowerEngine>() == null)
        {
            context.Add<PowerEngine>(nameof(PowerEngine));
            Report(nameof(PowerEngine));
        }

        if (context.Find<MainController>() == null)
        {
            context.Add<MainController>(nameof(MainController));
            Report(nameof(MainController));
        }

        if (context.Find<WelcomeFaderUI>() == null)
        {
            context.Add<WelcomeFaderUI>(nameof(WelcomeFaderUI));
            Report(nameof(WelcomeFaderUI));
        }
    }

    private static void Report(string component) =>
        EngineLog.Info("The game scene has no " + component + " of its area yet; a bare one stands in");
}
