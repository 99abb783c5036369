/*
 * Builds a small numbered scene on a host so that a test can draw a known view. The constructor
 * registers the scene and loads it at once; loading makes the camera, sun and ground, then calls
 * the test's callback, which places its own meshes through Add. Tests use the renderers they
 * captured as soon as the constructor returns, so the load has to finish inside it.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;

namespace Rumbo.App.Tests.Rendering;

/// <summary>A stage for the renderer: a camera at -Z looking along +Z a little downwards, a sun and a ground slab.</summary>
internal sealed class RenderScene
{
    public static readonly Color GROUND = new(120, 200, 110);
    public static readonly Color SKY_TOP = new(40, 90, 200);
    public static readonly Color HORIZON = new(200, 230, 255);

    private static int _nextIndex = 100;

    public RenderScene(GameHost host, Action<RenderScene> build)
    {
        var index = _nextIndex++;
        host.Scenes.Register(new SceneDefinition(index, $"Render {index}", _ =>
        {
            var cameraNode = new Node("camera") { LocalPosition = new Vector3(0f, 2f, -8f) };
            cameraNode.LocalEulerAngles = new Vector3(10f, 0f, 0f);
            Camera = cameraNode.AddComponent<Camera>();
            Camera.FieldOfView = 50f;
            Camera.Background = HORIZON;
            Camera.SkyTop = SKY_TOP;
            new Node("sun").AddComponent<DirectionalLight>().Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            // Half of the 0.5 height is 0.25, so the slab's top lies at y = 0 and a unit box at y
            // = 0.5 rests on it.
            Ground = Add("ground", TestMeshes.Box(new Vector3(30f, 0.5f, 30f), GROUND), new Vector3(0f, -0.25f, 0f));
            Ground.CastsShadow = false;
            build(this);
        }));
        host.Scenes.LoadScene(index);
    }

    public Camera Camera { get; private set; } = null!;

    public MeshRenderer Ground { get; private set; } = null!;

    public MeshRenderer Add(string name, Mesh mesh, Vector3 position)
    {
        var node = new Node(name) { LocalPosition = position };
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMesh = mesh;
        return renderer;
    }
}
