using Rumbo.Engine;
using Rumbo.Engine.Rendering;

namespace Rumbo.World.Scenery;

/// <summary>The road block template the road generator lays, pools and takes away.</summary>
internal static class RoadLibrary
{
    public static Node BuildBlock(float length)
    {
        var template = Node.CreateTemplate("Road block");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMesh = RoadMeshes.BuildBlock(length);

        // The ground takes shadows; it casts none of its own.
        renderer.CastsShadow = false;
        return template;
    }
}
