using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Configuration.Framework;

/// <summary>One collectible of the framework's collection. This game carries it and never reads it.</summary>
internal sealed class CollectibleBallData
{
    public string ID { get; set; } = "";

    public int Requirement { get; set; }

    public int RarityWeight { get; set; }

    public int WorldIndex { get; set; }

    public Sprite? CharacterSprite { get; set; }

    public Sprite? CollectibleSprite { get; set; }

    public Sprite? WorldAvailableSprite { get; set; }

    public Sprite? WorldUnavailableSprite { get; set; }

    /// <summary>The template copied to show the collectible.</summary>
    public Node? Model { get; set; }
}
