/*
 * Gives each physics test its own GameHost with an empty scene, and helpers that add nodes with
 * colliders to it. The helpers enter the host while they build, and Dispose ends the host with the
 * test.
 */
using System.Numerics;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Physics;

/// <summary>A host with one loaded scene and builders for grounds, boxes and balls.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected PhysicsFixture()
    {
        Host = new GameHost();
        // Registered before the load, which finds the scene by the same 0.
        Host.Scenes.Register(new SceneDefinition(0, "Physics", _ => { }));
        Host.Scenes.LoadScene(0);
    }

    protected GameHost Host { get; }

    protected PhysicsSystem World => PhysicsSystem.Of(Host);

    public void Dispose() => Host.Dispose();

    /// <summary>A static road slab whose top face is at y = 0.</summary>
    protected BoxCollider Ground(float thickness = 1f, float length = 40f)
    {
        using var entered = Host.Enter();
        // The centre lies half a thickness down: a slab 0.2 thick sits at y = -0.1, so its top
        // stays at 0. It gets no Rigidbody, which keeps it static.
        var node = new Node("ground") { LocalPosition = new Vector3(0, -thickness / 2f, 0) };
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(length, thickness, 10f);
        return box;
    }

    protected Rigidbody Ball(Vector3 position, float radius = 0.5f, float bounciness = 0.2f)
    {
        using var entered = Host.Enter();
        var node = new Node("ball") { LocalPosition = position };
        var sphere = node.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Bounciness = bounciness;
        return node.AddComponent<Rigidbody>();
    }

    protected Rigidbody Crate(Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        using var entered = Host.Enter();
        // A null rotation means an unturned crate.
        var node = new Node("crate") { LocalPosition = position, LocalRotation = rotation ?? Quaternion.Identity };
        node.AddComponent<BoxCollider>().Size = size;
        return node.AddComponent<Rigidbody>();
    }
}
