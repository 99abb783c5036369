using System.Numerics;
using Rumbo.Crushables;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Services.Vibration;
using Rumbo.Tests.Infrastructure;
using Rumbo.World;

namespace Rumbo.Tests.Crushables;

/// <summary>
/// A live host with a wheel node, a camera shake, a vibration spy and an audio backend that records what plays,
/// in which crushables are put together by hand around small meshes.
/// </summary>
public sealed class CrushableRig : HostScope
{
    public static readonly ProductDefinition PRODUCT = new() { Id = "toy" };

    public CrushableRig()
    {
        AudioSystem.Of(Host).Backend = Audio;
        DeviceVibration.Device = Vibrations;
        Shake = new Node("Camera").AddComponent<Shakeable>();
        Wheel = new Node("Wheel");
    }

    public Node Wheel { get; }

    public Shakeable Shake { get; }

    public RecordingAudioBackend Audio { get; } = new();

    public VibrationSpy Vibrations { get; } = new();

    public List<ProductDefinition> Crushed { get; } = new();

    /// <summary>
    /// A crushable of type <typeparamref name="T"/> whose mesh holder carries <paramref name="mesh"/> at
    /// <paramref name="holderPosition"/>, initialised for a wheel of <paramref name="wheelRadius"/>. The
    /// authored values are set by <paramref name="author"/> before the node wakes, as a template's would be.
    /// </summary>
    public T Make<T>(Mesh? mesh, Vector3 holderPosition = default, float wheelRadius = 0.5f, Action<T>? author = null)
        where T : BaseCrushable, new()
    {
        var template = Node.CreateTemplate(typeof(T).Name);
        var crushable = template.AddComponent<T>();
        var bounds = template.AddComponent<BoxCollider>();
        bounds.IsTrigger = true;
        bounds.Size = Vector3.One;
        crushable.BoundsCollider = bounds;
        if (mesh != null)
        {
            var holder = Node.CreateTemplate("Graphic");
            holder.SetParent(template);
            holder.LocalPosition = holderPosition;
            var renderer = holder.AddComponent<MeshRenderer>();
            renderer.SharedMesh = mesh;
            crushable._meshFilter = renderer;
        }

        author?.Invoke(crushable);
        var copy = Node.Instantiate(template).GetComponent<T>()!;
        copy.WheelNode = Wheel;
        copy.Initialize(new CarConfig { Radius = wheelRadius }, 1f, PRODUCT);
        copy.OnCrushed = Crushed.Add;
        return copy;
    }

    /// <summary>A mesh of loose points, enough for the rules that move vertices one by one.</summary>
    public static Mesh Points(params Vector3[] points) => new(points, [], normals: Fill(points.Length, Vector3.UnitX));

    public static Vector3[] Fill(int count, Vector3 value)
    {
        var values = new Vector3[count];
        Array.Fill(values, value);
        return values;
    }

    public static AudioClip Clip(string name) => new(name, new float[441]);

    public override void Dispose()
    {
        DeviceVibration.Device = null;
        base.Dispose();
    }
}
