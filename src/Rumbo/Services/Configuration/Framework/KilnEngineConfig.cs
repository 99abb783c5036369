namespace Rumbo.Services.Configuration.Framework;

/// <summary>The framework's engine configuration asset, found by its name. This game carries it and never reads it.</summary>
internal sealed class KilnEngineConfig
{
    public const string RESOURCE_NAME = "Kiln Engine Config";
    public const string RESOURCE_PATH = "Resources/" + RESOURCE_NAME;

    public BaseGameConfiguration Configuration { get; set; } = new();

    public string RemoteConfigUrl { get; set; } = "";
}
