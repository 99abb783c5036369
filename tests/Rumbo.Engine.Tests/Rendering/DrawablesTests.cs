/*
 * Checks that the host's drawable list equals its component list filtered to renderers and
 * particle systems, in the same order, after a scene load and again after half of them are
 * destroyed. The doomed list is filled by the scene's build callback, so the load has to come
 * before the destroy loop.
 */
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Rendering;

/// <summary>The host's list of what the drawing passes draw, kept as components come and go.</summary>
public sealed class DrawablesTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_drawables_are_the_hosts_renderers_and_particle_systems_in_its_order_as_they_come_and_go()
    {
        var doomed = new List<Component>();
        _host.Scenes.Register(new SceneDefinition(0, "Test", _ =>
        {
            // Each round adds a collider that must stay out of the list, plus one renderer and one
            // particle system, so 4 x 2 = 8 drawables. Rounds 1 and 3 are doomed, which leaves 4.
            for (var i = 0; i < 4; i++)
            {
                var node = new Node("n" + i);
                node.AddComponent<BoxCollider>();
                var renderer = i == 2 ? node.AddComponent<SkinnedMeshRenderer>() : node.AddComponent<MeshRenderer>();
                var particles = new Node("p" + i).AddComponent<ParticleSystem>();
                if (i % 2 == 1)
                {
                    doomed.Add(renderer);
                    doomed.Add(particles);
                }
            }
        }));
        _host.Scenes.LoadScene(0);
        _host.RunFrame();

        Assert.Equal(8, _host.Drawables.Count);
        Assert.Equal(_host.Components.Where(c => c is MeshRenderer or ParticleSystem), _host.Drawables);

        foreach (var component in doomed)
        {
            Component.Destroy(component);
        }

        _host.RunFrame();
        Assert.Equal(4, _host.Drawables.Count);
        Assert.Equal(_host.Components.Where(c => c is MeshRenderer or ParticleSystem), _host.Drawables);
        Assert.DoesNotContain(_host.Drawables, doomed.Contains);
    }
}
