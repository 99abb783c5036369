using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;
using Rumbo.Infrastructure.Boot;

namespace Rumbo.Tests.Infrastructure;

/// <summary>
/// A fresh headless host with the game's process-wide state reset and a record of every engine log line; that
/// state (the injection registry, the statics and static events) outlives a host, so every test starts and ends
/// with it reset.
/// </summary>
public class HostScope : IDisposable
{
    private int _nextBuildIndex = 100;

    public HostScope()
    {
        EngineLog.WriteToConsole = false;
        ProcessState.Reset();
        Host = new GameHost();
        EngineLog.Logged += Record;
    }

    public GameHost Host { get; }

    public List<LogEntry> Logs { get; } = new();

    public IEnumerable<string> Errors => LinesOf(LogLevel.Error);

    public IEnumerable<string> Warnings => LinesOf(LogLevel.Warning);

    /// <summary>Registers and loads a scene built by the callback (additively once one is loaded).</summary>
    public Scene LoadScene(Action<Scene> build, string name = "Test")
    {
        var index = _nextBuildIndex++;
        Host.Scenes.Register(new SceneDefinition(index, name, build));
        var mode = Host.Scenes.LoadedScenes.Count == 0 ? LoadSceneMode.Single : LoadSceneMode.Additive;
        return Host.Scenes.LoadScene(index, mode)!;
    }

    /// <summary>The first component of the type in the host's loaded scenes, active or not.</summary>
    public T Find<T>() where T : class => SceneSearch.Find<T>(Host);

    public virtual void Dispose()
    {
        Host.Dispose();
        EngineLog.Logged -= Record;
        ProcessState.Reset();
        GC.SuppressFinalize(this);
    }

    // Services that work beside the game (the analytics queue) log from their own thread.
    private void Record(LogEntry entry)
    {
        lock (Logs)
        {
            Logs.Add(entry);
        }
    }

    private string[] LinesOf(LogLevel level)
    {
        lock (Logs)
        {
            return Logs.Where(l => l.Level == level).Select(l => l.Message).ToArray();
        }
    }
}
