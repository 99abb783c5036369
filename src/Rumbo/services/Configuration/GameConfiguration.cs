using Rumbo.Engine;

namespace Rumbo.Services.Configuration;

/// <summary>The build's configuration in the shared-interface scene: the debug mode that the services read.</summary>
public class GameConfiguration : Component
{
    public static GameConfiguration? instance;

    /// <summary>The build's debug mode, fixed when the configuration is created.</summary>
    public static bool DebugMode { get; private set; }

#pragma warning disable IDE1006 // authored field names
    /// <summary>Authored: the build's debug mode.</summary>
    public bool _debugMode;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        instance = this;
        DebugMode = _debugMode;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
