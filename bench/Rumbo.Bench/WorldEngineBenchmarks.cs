/*
 * Times physics, particles, blend shapes and whole frames against one fixed scene. Setup loads it
 * through a GameHost, with Build filling the lists of bodies, effects and renderers that the
 * benchmark methods then drive. The frame counter is shared: Rethrow and BlendShapes advance it,
 * and it sets both when bodies are thrown and which weights the meshes get.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;

namespace Rumbo.Bench;

/// <summary>
/// The engine's world layer at the size of a busy road: 20 rigid bodies tumbling on five road blocks among
/// 20 static crushable boxes, 20 particle systems streaming, 20 blend-shape meshes of about 1,000 vertices
/// changing weight every frame and 20 sounds playing. Each part is measured alone, then a whole frame.
/// </summary>
[MemoryDiagnoser]
public class WorldEngineBenchmarks
{
    private const int COUNT = 20;
    private const float STEP = 1f / 60f;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<ParticleSystem> _effects = new();
    private readonly List<SkinnedMeshRenderer> _blends = new();
    private GameHost? _host;
    private PhysicsSystem? _physics;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost();
        _host.Scenes.Register(new SceneDefinition(0, "World", Build));
        _host.Scenes.LoadScene(0);
        _physics = PhysicsSystem.Of(_host);

        // Past the first frames, where pools and buffers grow to their working size.
        _host.RunFrames(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "Physics step: 20 bodies, 25 static boxes")]
    public void PhysicsStep()
    {
        Rethrow();
        _physics!.Step(STEP);
    }

    [Benchmark(Description = "Particles: 20 systems, ~2,000 live particles")]
    public void Particles()
    {
        for (var i = 0; i < _effects.Count; i++)
        {
            _effects[i].Simulate(STEP);
        }
    }

    [Benchmark(Description = "Blend shapes: 20 meshes of 1,089 vertices, new weights")]
    public void BlendShapes()
    {
        _frame++;
        for (var i = 0; i < _blends.Count; i++)
        {
            // Each weight moves by one per call and wraps from 99 to 0, so it differs from the
            // call before. On frame 1, mesh 0 gets 1 and mesh 19 gets (1 + 133) % 100 = 34.
            _blends[i].SetBlendShapeWeight(0, (_frame + (i * 7)) % 100);
            _blends[i].ApplyBlendShapes();
        }
    }

    [Benchmark(Description = "Frame: physics, particles, blend shapes, sounds")]
    public void Frame()
    {
        // Comes before the loop because this call is what advances the counter here; without it
        // the weights would stay the same from frame to frame.
        Rethrow();
        for (var i = 0; i < _blends.Count; i++)
        {
            _blends[i].SetBlendShapeWeight(0, (_frame + (i * 7)) % 100);
        }

        _host!.RunFrame();
    }

    /// <summary>Bodies are thrown up again every two seconds so the figure is of moving bodies, not sleeping ones.</summary>
    private void Rethrow()
    {
        if (++_frame % 120 != 0)
        {
            return;
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            // The upward impulse is 4, 5 or 6 and the Z spin runs from -2 to 2 by index, so the
            // bodies do not move in step.
            _bodies[i].AddImpulse(new Vector3(0.5f, 4f + (i % 3), 0f));
            _bodies[i].AngularVelocity = new Vector3(1f, 2f, (i % 5) - 2f);
        }
    }

    /// <summary>
    /// Appends to the lists without clearing them, so a second load of the scene would add another
    /// set to the benchmark loops.
    /// </summary>
    private void Build(Scene scene)
    {
        for (var b = 0; b < 5; b++)
        {
            // Blocks 10 wide, centred at x = 0 to 40, meet edge to edge with their tops at y = 0.
            // The objects below stand at x = 1 to 42.8, within the road.
            var block = new Node("road") { LocalPosition = new Vector3(b * 10f, -0.5f, 0f) };
            block.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 6f);
        }

        var hum = ClipSynth.EngineHum();
        var mesh = Grid(32);
        // Added once, before the renderers share the mesh; this is the shape at index 0 whose
        // weight the benchmarks set.
        mesh.AddBlendShapeTowards("squash", Squashed(mesh));
        for (var i = 0; i < COUNT; i++)
        {
            var x = (i * 2.2f) + 1f;
            var crushable = new Node("crushable") { LocalPosition = new Vector3(x, 0.5f, 0f) };
            crushable.AddComponent<BoxCollider>().IsTrigger = i % 4 == 0;

            var part = new Node("part") { LocalPosition = new Vector3(x, 2f + (i % 3), 1.5f) };
            if (i % 2 == 0)
            {
                part.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
            }
            else
            {
                part.AddComponent<SphereCollider>().Radius = 0.25f;
            }

            _bodies.Add(part.AddComponent<Rigidbody>());

            var effect = new Node("dust") { LocalPosition = new Vector3(x, 0.2f, 0f) }.AddComponent<ParticleSystem>();
            effect.RateOverTime = 100f;
            effect.StartLifetime = 1f;
            effect.Shape = ParticleShape.Cone;
            effect.Gravity = new Vector3(0f, -2f, 0f);
            effect.SizeOverLifetime = new ValueRange(1f, 0f);
            effect.ColorOverLifetime = new ColorRange(Color.White, Color.Clear);
            effect.Play();
            _effects.Add(effect);

            var blend = new Node("jelly") { LocalPosition = new Vector3(x, 0f, -1.5f) }.AddComponent<SkinnedMeshRenderer>();
            blend.SharedMesh = mesh;
            _blends.Add(blend);

            var sound = crushable.AddComponent<AudioSource>();
            sound.Clip = hum;
            sound.Loop = true;
            sound.Play();
        }
    }

    /// <summary>
    /// Needs 1 to 255 cells: at 255 the last vertex index is 65,535, the most a ushort holds, and
    /// above that the casts would wrap. 32 cells give 33 x 33 = 1,089 vertices and 6,144 indices.
    /// </summary>
    private static Mesh Grid(int cells)
    {
        var side = cells + 1;
        var vertices = new Vector3[side * side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                vertices[(y * side) + x] = new Vector3(x / (float)cells, y / (float)cells, 0f);
            }
        }

        var indices = new ushort[cells * cells * 6];
        var k = 0;
        for (var y = 0; y < cells; y++)
        {
            for (var x = 0; x < cells; x++)
            {
                var a = (ushort)((y * side) + x);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + side);
                var d = (ushort)(c + 1);
                // Both triangles wind the same way; the first cell of a 32-cell grid gives 0, 33,
                // 1 and 1, 33, 34.
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
            }
        }

        return new Mesh(vertices, indices);
    }

    private static Vector3[] Squashed(Mesh mesh)
    {
        var target = new Vector3[mesh.VertexCount];
        for (var i = 0; i < target.Length; i++)
        {
            var v = mesh.Vertices[i];
            // Lowers the sheet to 0.3 of its height and widens it towards the top around x = 0.5,
            // leaving the bottom row in place. The corner (1, 1, 0) goes to (1.3, 0.3, 0.2).
            target[i] = new Vector3(((v.X - 0.5f) * (1f + (0.6f * v.Y))) + 0.5f, v.Y * 0.3f, 0.2f * v.Y);
        }

        return target;
    }
}
