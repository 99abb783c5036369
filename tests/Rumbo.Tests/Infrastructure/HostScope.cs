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

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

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
        InjectSystem.Reset();
        GC.SuppressFinalize(this);
    }

    private void Record(LogEntry entry) => Logs.Add(entry);
}
