/*
 * Tests how blend shape weights deform a renderer's mesh, using a unit quad with two shapes and
 * comparing the result with the formula in Expected. Setting a weight makes the renderer's own
 * mesh copy owe a bend, and reading that copy, or calling ApplyBlendShapes and then reading it,
 * gives the blended vertices. The shared mesh has to stay at rest, and copied renderers must
 * deform independently. The tests also cover bounds, weight limits, normals and allocation. A host
 * with one empty scene loaded is set up for each test.
 */
using System.Numerics;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;

namespace Rumbo.Engine.Tests.Rendering;

public sealed class SkinnedMeshRendererTests : IDisposable
{
    /// <summary>
    /// The corners of a unit square at z = 0. The shape arrays below are matched to these vertices
    /// by index.
    /// </summary>
    private static readonly Vector3[] REST = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
    /// <summary>
    /// Offsets from the rest pose at weight 100, not target positions: vertex 2 goes from (1, 1, 0)
    /// to (1.2, 0.2, 0).
    /// </summary>
    private static readonly Vector3[] SQUASH = [Vector3.Zero, Vector3.Zero, new(0.2f, -0.8f, 0), new(-0.2f, -0.8f, 0)];
    private static readonly Vector3[] BULGE = [new(0, 0, 1), new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)];

    private readonly GameHost _host = new();

    public SkinnedMeshRendererTests()
    {
        _host.Scenes.Register(new SceneDefinition(0, "Blend", _ => { }));
        _host.Scenes.LoadScene(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A quad facing +Z with a "squash" shape (top pressed down and out) and a "bulge" shape (pushed forward).</summary>
    private static Mesh Quad()
    {
        // The array is cloned because several tests compare results with REST, which must not
        // change along with a mesh.
        var mesh = new Mesh((Vector3[])REST.Clone(), [0, 1, 2, 0, 2, 3]) { Name = "quad" };
        mesh.AddBlendShape(new BlendShape("squash", SQUASH));
        mesh.AddBlendShape(new BlendShape("bulge", BULGE));
        return mesh;
    }

    private static SkinnedMeshRenderer Renderer(Node node, Mesh mesh)
    {
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        return renderer;
    }

    /// <summary>
    /// Offsets are scaled by weight / 100 and summed on top of the rest pose. For vertex 2 with
    /// squash 25 and bulge 60: (1, 1, 0) + (0.05, -0.2, 0) + (0, 0, 0.6) = (1.05, 0.8, 0.6).
    /// </summary>
    private static Vector3 Expected(int vertex, float squash, float bulge) =>
        REST[vertex] + (SQUASH[vertex] * (squash / 100f)) + (BULGE[vertex] * (bulge / 100f));

    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(25f, 60f)]
    [InlineData(0f, 100f)]
    public void Weights_blend_each_shape_into_the_renderers_own_copy_by_the_end_of_the_frame(float squash, float bulge)
    {
        var shared = Quad();
        var renderer = Renderer(new Node("jelly"), shared);

        renderer.SetBlendShapeWeight(0, squash);
        renderer.SetBlendShapeWeight(1, bulge);
        _host.RunFrame();

        var drawn = renderer.SharedMesh!;
        // Once deformed, SharedMesh returns the renderer's own copy and no longer the mesh that
        // was assigned.
        Assert.NotSame(shared, drawn);
        for (var i = 0; i < REST.Length; i++)
        {
            var expected = Expected(i, squash, bulge);
            Assert.Equal(expected.X, drawn.Vertices[i].X, 5);
            Assert.Equal(expected.Y, drawn.Vertices[i].Y, 5);
            Assert.Equal(expected.Z, drawn.Vertices[i].Z, 5);
        }

        Assert.Equal(REST, shared.Vertices);
        Assert.Equal(squash, renderer.GetBlendShapeWeight(0));
        Assert.Equal(bulge, renderer.GetBlendShapeWeight(1));
    }

    [Fact]
    public void Weights_back_at_zero_restore_the_rest_pose_and_the_mesh_is_marked_only_when_a_weight_changed()
    {
        var renderer = Renderer(new Node("jelly"), Quad());
        renderer.SetBlendShapeWeight(0, 80f);
        _host.RunFrame();
        // Reading the version settles the bend for weight 80, so the number is a steady base for
        // the comparisons below.
        var version = renderer.SharedMesh!.Version;

        // Setting the weight it already has is no change, so three more frames must leave the
        // version alone.
        renderer.SetBlendShapeWeight(0, 80f);
        _host.RunFrames(3);
        Assert.Equal(version, renderer.SharedMesh.Version);

        renderer.SetBlendShapeWeight(0, 0f);
        renderer.ApplyBlendShapes();
        // One weight change costs exactly one version step, and the rest pose comes back exactly,
        // without rounding left over from the blend.
        Assert.Equal(version + 1, renderer.SharedMesh.Version);
        Assert.Equal(REST, renderer.SharedMesh.Vertices);
    }

    [Fact]
    public void A_changed_weight_is_blended_once_when_the_mesh_is_read_and_not_while_nobody_reads_it()
    {
        var renderer = Renderer(new Node("jelly"), Quad());
        renderer.SetBlendShapeWeight(0, 10f);
        _host.RunFrame();
        var drawn = renderer.SharedMesh!;
        // Settles weight 10 so that the loop starts with no bend owed.
        _ = drawn.Vertices;

        for (var weight = 20f; weight <= 100f; weight += 10f)
        {
            renderer.SetBlendShapeWeight(0, weight);
            _host.RunFrame();
            // Asking OwesBend is not a read, so the debt lasts through all nine weights from 20 to
            // 100.
            Assert.True(drawn.OwesBend);
        }

        // The single blend uses the latest weight on the rest pose. If the skipped weights were
        // added up instead, the vertex would land far from the value for 100.
        Assert.Equal(Expected(2, 100f, 0f), drawn.Vertices[2]);
        Assert.False(drawn.OwesBend);
        var version = drawn.Version;
        _host.RunFrame();
        Assert.Equal(version, drawn.Version);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 0f)]
    [InlineData(0f, 100f)]
    [InlineData(35f, 80f)]
    [InlineData(100f, 100f)]
    public void The_box_of_a_weight_change_is_known_without_blending_and_holds_the_blended_vertices(float squash, float bulge)
    {
        var renderer = Renderer(new Node("jelly"), Quad());
        renderer.SetBlendShapeWeight(0, 50f);
        _host.RunFrame();
        var drawn = renderer.SharedMesh!;
        // Writes the vertices at squash 50, so the box asked for below has to follow the new
        // weights and not the pose last written.
        _ = drawn.Vertices;

        renderer.SetBlendShapeWeight(0, squash);
        renderer.SetBlendShapeWeight(1, bulge);
        Assert.True(drawn.TryBoundsWithoutBending(out var min, out var max));
        Assert.True(drawn.OwesBend);

        foreach (var v in drawn.Vertices)
        {
            // Min and Max leave the box corners unchanged only when the vertex lies within them on
            // every axis; a vertex on the edge passes.
            Assert.True(Vector3.Min(v, min) == min && Vector3.Max(v, max) == max, $"{v} outside {min} to {max}");
        }

        // The box is the rest box grown by each weighted shape's offsets, no larger than it needs to be here.
        Assert.InRange(max.Z, bulge / 100f, (bulge / 100f) + 0.01f);
    }

    [Fact]
    public void Weights_are_held_to_0_and_100_and_a_missing_shape_is_reported_without_effect()
    {
        var renderer = Renderer(new Node("jelly"), Quad());
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        // The log event is static and would keep the listener beyond this test, so the finally
        // block removes it even when a call throws.
        EngineLog.Logged += Listen;
        try
        {
            // The quad has shapes 0 and 1 only: 150 is held to 100, -20 to 0, and index 5 is
            // logged and otherwise ignored.
            renderer.SetBlendShapeWeight(0, 150f);
            renderer.SetBlendShapeWeight(1, -20f);
            renderer.SetBlendShapeWeight(5, 50f);
        }
        finally
        {
            EngineLog.Logged -= Listen;
        }

        Assert.Equal(100f, renderer.GetBlendShapeWeight(0));
        Assert.Equal(0f, renderer.GetBlendShapeWeight(1));
        Assert.Contains(lines, l => l.Contains("no blend shape 5"));
        renderer.ApplyBlendShapes();
        Assert.Equal(Expected(2, 100f, 0f), renderer.SharedMesh!.Vertices[2]);
    }

    [Fact]
    public void Copies_of_one_template_deform_apart()
    {
        var template = Node.CreateTemplate("jelly");
        // Both copies start from this one mesh, so each needs its own before its weight can bend
        // it without showing in the other.
        Renderer(template, Quad());
        var first = Node.Instantiate(template).GetComponent<SkinnedMeshRenderer>()!;
        var second = Node.Instantiate(template).GetComponent<SkinnedMeshRenderer>()!;

        first.SetBlendShapeWeight(0, 100f);
        second.SetBlendShapeWeight(1, 100f);
        _host.RunFrame();

        Assert.Equal(Expected(2, 100f, 0f), first.SharedMesh!.Vertices[2]);
        Assert.Equal(Expected(2, 0f, 100f), second.SharedMesh!.Vertices[2]);
    }

    [Fact]
    public void A_copy_of_a_deformed_live_renderer_keeps_its_pose_but_deforms_on_its_own()
    {
        var original = Renderer(new Node("jelly"), Quad());
        original.SetBlendShapeWeight(0, 100f);
        _host.RunFrame();

        var copy = Node.Instantiate(original.Node).GetComponent<SkinnedMeshRenderer>()!;
        _host.RunFrame();
        Assert.NotSame(original.SharedMesh, copy.SharedMesh);
        Assert.Equal(original.SharedMesh!.Vertices, copy.SharedMesh!.Vertices);

        copy.SetBlendShapeWeight(0, 0f);
        _host.RunFrame();
        // The copy was taken while the original was squashed. It must still know the rest pose,
        // because treating the squashed vertices as its base would make weight 0 keep the squash.
        Assert.Equal(REST, copy.SharedMesh.Vertices);
        Assert.Equal(Expected(3, 100f, 0f), original.SharedMesh.Vertices[3]);
    }

    [Fact]
    public void Normal_offsets_bend_normals_and_recalculation_follows_the_new_surface()
    {
        var mesh = new Mesh((Vector3[])REST.Clone(), [0, 1, 2, 0, 2, 3]);
        var tilted = new Vector3[4];
        Array.Fill(tilted, new Vector3(1, 0, 0));
        // This method takes target positions and normals, unlike the BlendShape constructor above,
        // which is given offsets. The positions equal the rest pose, so only the normals move.
        mesh.AddBlendShapeTowards("tilt", [.. REST], tilted);
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);

        var renderer = Renderer(new Node("card"), mesh);
        renderer.SetBlendShapeWeight(0, 50f);
        renderer.ApplyBlendShapes();
        // Halfway from (0, 0, 1) to (1, 0, 0) is (0.5, 0, 0.5), which has to be normalised to
        // about 0.707 on both axes.
        var halfway = Vector3.Normalize(new Vector3(0.5f, 0, 0.5f));
        Assert.Equal(halfway.X, renderer.SharedMesh!.Normals[0].X, 5);
        Assert.Equal(halfway.Z, renderer.SharedMesh.Normals[0].Z, 5);

        var corner = new Mesh((Vector3[])REST.Clone(), [0, 1, 2, 0, 2, 3]);
        // No target normals are given, so a changed normal can only come from recalculation.
        // Vertex 2 belongs to both triangles, and raising it tilts them away from +Z.
        corner.AddBlendShapeTowards("lift corner", [REST[0], REST[1], REST[2] + Vector3.UnitZ, REST[3]]);
        var folded = Renderer(new Node("folded"), corner);
        folded.RecalculateNormals = true;
        folded.SetBlendShapeWeight(0, 100f);
        folded.ApplyBlendShapes();
        Assert.Equal(1f, folded.SharedMesh!.Normals[0].Length(), 4);
        Assert.NotEqual(Vector3.UnitZ, folded.SharedMesh.Normals[2]);
    }

    [Fact]
    public void Driving_a_weight_every_frame_allocates_nothing()
    {
        var renderer = Renderer(new Node("jelly"), Quad());
        renderer.SetBlendShapeWeight(0, 1f);
        // Lets first-use allocations, such as the renderer's own mesh copy, happen before the
        // measurement starts.
        _host.RunFrames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 200; frame++)
        {
            // The weight differs from the previous frame's each time, also at the wrap from 99 to
            // 0, so no call can be skipped as unchanged.
            renderer.SetBlendShapeWeight(0, frame % 100);
            _host.RunFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
