namespace Rumbo.Engine.Raylib.Rendering;

/// <summary>Where in the frame a pass draws.</summary>
public enum RenderStage
{
    /// <summary>Screen space, before the world: the sky.</summary>
    Background,

    /// <summary>Through the camera, with depth: meshes, then shadows, particles and other see-through things.</summary>
    World,

    /// <summary>Screen space, over the world: the user interface.</summary>
    Overlay,
}
