using System.Collections;
using Rumbo.Controller;
using Rumbo.Engine.Diagnostics;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Power;

namespace Rumbo.Infrastructure.Boot;

/// <summary>
/// Wires and starts the game. Its work waits one frame after the stage starts, so a game-state job that
/// completes at once in the same stage has handed the state over before anything reads it.
/// </summary>
internal sealed class EngineBoot : BaseBoot
{
    [Inject]
    internal PowerEngine? PowerEngine { get; set; }

    [Inject]
    internal MainController? MainController { get; set; }

    public override void Boot() => StartTask(StartEngine());

    public override void Halt()
    {
    }

    private IEnumerator StartEngine()
    {
        yield return null;
        if (MainController == null || PowerEngine == null)
        {
            EngineLog.Error("EngineBoot has no " + (MainController == null ? "MainController" : "PowerEngine") + " to start");
            SetFailed();
            yield break;
        }

        try
        {
            MainController.LoadGame();
            PowerEngine.StartEngine();
            MainController.StartGame();
        }
        catch (Exception e)
        {
            EngineLog.Error("EngineBoot could not start the game: " + e);
            SetFailed();
            yield break;
        }

        SetDone();
    }
}
