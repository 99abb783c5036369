using Rumbo.Engine;
using Rumbo.Engine.UI;

namespace Rumbo.World;

/// <summary>The look of one car: its wheel and body templates, its icon and its sky.</summary>
public sealed class CarGraphicContainer
{
    /// <summary>Matched against the car id of a stage.</summary>
    public string CarId = "";

    /// <summary>Shown by the stage rows.</summary>
    public string CarName = "";

    public Node? Wheel;

    public Node? Body;

    /// <summary>Shown by the top panel.</summary>
    public Sprite? Icon;

    /// <summary>Kept with the look; the game does not read it.</summary>
    public Color Color = Color.White;

    public SkyboxMaterial? SkyboxMat;
}
