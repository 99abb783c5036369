namespace Rumbo.Engine.Scenes;

/// <summary>A scene the application can load: its build index, its name and the code that builds its nodes.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);
