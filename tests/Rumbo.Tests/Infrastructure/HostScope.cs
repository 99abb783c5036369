using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Tests.Infrastructure;

/// <summary>
/// A fresh headless host with an empty injection registry and a record of every engine log line; the registry
/// is process-wide, so every test starts and ends with it empty.
/// </summary>
public class HostScope : IDisposable
{
    private int _nextBuildIndex = 100;

    public HostScope()
    {
        EngineLog.WriteToConsole = false;
        InjectSystem.Reset();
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

    public virtual void Dispose()
    {
        Host.Dispose();
        EngineLog.Logged -= Record;
        InjectSystem.Reset();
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
