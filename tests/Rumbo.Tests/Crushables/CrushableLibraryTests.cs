/*
 * Loads the shipped content, builds the crushable templates from it and checks them as the game
 * would use them. The roll tests place an instance at x = 3, move the rig's wheel along the road
 * frame by frame and feed the crush value worked out from the distance between them. Several tests
 * depend on meshes bending lazily: a press leaves a bend owed, and reading the vertices carries it
 * out, so the order of reads matters. The remaining tests look at icon meshes, colours and winding
 * without rolling anything.
 */
using System.Numerics;
using Rumbo.CrushableLooks;
using Rumbo.Crushables;
using Rumbo.Data;
using Rumbo.Definitions;
using Rumbo.Engine;
using Rumbo.Engine.Physics;
using Rumbo.Engine.Rendering;

namespace Rumbo.Tests.Crushables;

public sealed class CrushableLibraryTests : IDisposable
{
    private const float WHEEL_RADIUS = 0.8f;

    private static readonly string DATA = Path.Combine(AppContext.BaseDirectory, "data");
    /// <summary>
    /// Static initialisers run in the order they are written, so DATA has to stay above this field.
    /// The content is static because Ids needs it before any instance of the class exists.
    /// </summary>
    private static readonly GameContent CONTENT = ContentLoader.Load(DATA);

    private readonly CrushableRig _rig = new();
    private readonly CrushableLibrary _library;

    public CrushableLibraryTests()
    {
        _library = CrushableLibrary.Load(CONTENT);
        _rig.Wheel.Layer = CrushLayers.CRUSH_TRIGGER_LAYER;
        // The same radius goes into the car configuration and the reach below; if they differed,
        // the fed values would not match the wheel's collider.
        _rig.Wheel.AddComponent<SphereCollider>().Radius = WHEEL_RADIUS;
    }

    public static TheoryData<string> Ids()
    {
        var ids = new TheoryData<string>();
        foreach (var look in CONTENT.Crushables)
        {
            ids.Add(look.Id);
        }

        return ids;
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_template_is_crushed_exactly_once_by_a_wheel_rolling_over_it(string id)
    {
        var look = CONTENT.FindCrushable(id)!;
        var template = _library.Get(id)!;
        Assert.Equal(id, template.Id);
        Assert.Equal(KindOf(template), look.Kind);
        Assert.True(template.Node.IsTemplate);
        Assert.True(template.BoundsCollider!.IsTrigger);

        var crushable = Node.Instantiate(template.Node).GetComponent<BaseCrushable>()!;
        crushable.Node.LocalPosition = new Vector3(3f, 0f, 0f);
        crushable.WheelNode = _rig.Wheel;
        crushable.Initialize(new CarConfig { Radius = WHEEL_RADIUS }, 1f, CrushableRig.PRODUCT);
        crushable.OnCrushed = _rig.Crushed.Add;
        // A copy, since comparing the shared array with itself would hide a bend made in place.
        // Looks without a mesh compare as empty.
        var sharedVertices = (Vector3[])(template._meshFilter?.SharedMesh?.Vertices.Clone() ?? Array.Empty<Vector3>());

        // The car rolls past at two units a second, fed crush values the way the spawner's pass feeds them.
        var moved = false;
        for (var x = 0f; x < 6f; x += 2f / 60f)
        {
            _rig.Wheel.Position = new Vector3(x, WHEEL_RADIUS, 0f);
            var reach = crushable.GetMaxCollisionDistance() + WHEEL_RADIUS;
            var d = crushable.XPos - x;
            // The value is -1 at first contact, 0 with the wheel overhead and positive behind.
            // With a reach of 1.6 and the wheel at 2.2, d is 0.8 and the value -0.5. A touched
            // crushable still ahead is fed even out of reach, and its value can then drop to -1 or
            // below.
            if (MathF.Abs(d) < reach || (d > 0f && crushable.IsTouched))
            {
                crushable.SetCrush(-d / reach);
            }

            _rig.Host.RunFrame();
            if (crushable._meshFilter?.Mesh is { } mesh)
            {
                Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{id}: vertex {v}"));
                moved |= !mesh.Vertices.AsSpan().SequenceEqual(sharedVertices);
            }
        }

        Assert.Equal([CrushableRig.PRODUCT], _rig.Crushed);
        // Only these five kinds bend their vertices; the others must leave the mesh exactly as it
        // was.
        Assert.Equal(look.Kind is CrushableKind.ScaleSquash or CrushableKind.InflatePop or CrushableKind.VertexInflate
            or CrushableKind.VertexCriple or CrushableKind.VertexDistortion, moved);
        // Instances start from the template's shared mesh, so a crush must bend a mesh of its own
        // and leave this one unchanged.
        Assert.Equal(sharedVertices, template._meshFilter?.SharedMesh?.Vertices ?? Array.Empty<Vector3>());
        Assert.Empty(_rig.Errors);
    }

    [Theory]
    [InlineData("duck_yellow")]
    [InlineData("duck_king")]
    [InlineData("teddy_pink")]
    [InlineData("cupcake_pink")]
    public void A_pressed_mesh_nobody_reads_is_bent_only_when_read_and_ends_as_one_read_every_frame(string id)
    {
        var template = _library.Get(id)!;
        var watched = Place(template);
        var unwatched = Place(template);

        // The car rolls over both and on past a pop's three seconds; only one is looked at each frame.
        var owed = 0;
        for (var x = 0f; x < 12f; x += 2f / 60f)
        {
            _rig.Wheel.Position = new Vector3(x, WHEEL_RADIUS, 0f);
            foreach (var crushable in (BaseCrushable[])[watched, unwatched])
            {
                var reach = crushable.GetMaxCollisionDistance() + WHEEL_RADIUS;
                var d = crushable.XPos - x;
                if (MathF.Abs(d) < reach || (d > 0f && crushable.IsTouched))
                {
                    crushable.SetCrush(-d / reach);
                }
            }

            _rig.Host.RunFrame();
            // Reading the vertices makes the watched mesh bend in this frame. The other mesh is
            // only asked whether it owes a bend, which must not trigger one.
            _ = watched._meshFilter!.Mesh!.Vertices;
            owed += unwatched._meshFilter!.Mesh!.OwesBend ? 1 : 0;
        }

        Assert.True(owed > 60, $"{id}: the unread mesh was owed its bend in only {owed} frames");
        // This is the unwatched mesh's first read, so its whole bend happens here. Equality is
        // possible because Place gives both crushables the same random seed.
        Assert.Equal(watched._meshFilter!.Mesh!.Vertices, unwatched._meshFilter!.Mesh!.Vertices);
        Assert.Equal(watched._meshFilter.Mesh.Normals, unwatched._meshFilter.Mesh.Normals);
        // Guards against both meshes matching merely because neither was bent.
        Assert.NotEqual(template._meshFilter!.SharedMesh!.Vertices, unwatched._meshFilter.Mesh.Vertices);
    }

    [Theory]
    [InlineData("duck_yellow")]
    [InlineData("duck_king")]
    [InlineData("teddy_pink")]
    [InlineData("cupcake_pink")]
    [InlineData("teddy_gold_crown")]
    [InlineData("bunny_rainbow")]
    public void The_box_an_owed_bend_states_without_bending_holds_every_vertex_it_bends_to(string id)
    {
        var crushable = Place(_library.Get(id)!);
        var renderers = new List<MeshRenderer>();
        var stated = 0;
        var unstated = 0;
        for (var x = -3f; x < 9f; x += 2f / 60f)
        {
            _rig.Wheel.Position = new Vector3(x, WHEEL_RADIUS, 0f);
            var reach = crushable.GetMaxCollisionDistance() + WHEEL_RADIUS;
            var d = crushable.XPos - x;
            if (MathF.Abs(d) < reach || (d > 0f && crushable.IsTouched))
            {
                crushable.SetCrush(-d / reach);
            }

            _rig.Host.RunFrame();
            renderers.Clear();
            crushable.Node.GetComponentsInChildren(renderers);
            foreach (var renderer in renderers)
            {
                if (renderer.SharedMesh is not { OwesBend: true } mesh)
                {
                    continue;
                }

                // The box has to be asked for before the vertices are read, because that read
                // settles the bend and there would be nothing left to test.
                if (!mesh.TryBoundsWithoutBending(out var min, out var max))
                {
                    // The window then bends it to learn its box.
                    unstated++;
                    _ = mesh.Vertices;
                    continue;
                }

                Assert.True(mesh.OwesBend, $"{id}: stating the box bent the mesh");
                stated++;
                foreach (var v in mesh.Vertices)
                {
                    // A vertex is inside when the component-wise minimum with min changes nothing
                    // in min, and likewise for max; one lying exactly on the box passes.
                    Assert.True(Vector3.Min(v, min) == min && Vector3.Max(v, max) == max, $"{id}: {v} at wheel x {x} lies outside {min} to {max}");
                }
            }
        }

        Assert.True(stated > 30, $"{id}: a box was stated in only {stated} frames");
        // Only a pop's first frame, whose targets come from the swollen mesh, cannot say without bending.
        Assert.True(unstated <= 1, $"{id}: {unstated} frames had no box");
    }

    [Fact]
    public void Each_product_changes_its_look_at_levels_fifty_and_a_hundred()
    {
        foreach (var stage in CONTENT.Definition.Stages)
        {
            foreach (var product in stage.Products)
            {
                var looks = new[] { product.Crushable1, product.Crushable2, product.Crushable3 };
                var meshes = Array.ConvertAll(looks, id => _library.GetIconMesh(id)!);
                Assert.Equal(3, looks.Distinct().Count());
                Assert.All(meshes, Assert.NotNull);
                // Compares each look with the one that follows it, since those are the changes a
                // player sees when a level is reached.
                Assert.False(SameLook(meshes[0], meshes[1]) || SameLook(meshes[1], meshes[2]), $"{product.Id} keeps its look");
            }
        }
    }

    [Fact]
    public void Looks_face_the_camera_on_the_near_side_of_the_road_and_stay_wound_outwards()
    {
        var teddy = _library.GetIconMesh("teddy_pink")!;
        // The eyes are found by their ink colour, and the camera looks from the negative Z side,
        // so their average Z must be clearly below zero.
        var eyes = Enumerable.Range(0, teddy.VertexCount).Where(i => teddy.Colors![i] == Palette.Ink).Select(i => teddy.Vertices[i].Z);
        Assert.True(eyes.Average() < -0.1f, "the teddy's face points away from the camera");

        foreach (var id in _library.Ids)
        {
            var mesh = _library.GetIconMesh(id)!;
            var volume = 0f;
            for (var i = 0; i < mesh.Indices.Length; i += 3)
            {
                // Each term is six times the signed volume of the tetrahedron between a triangle
                // and the origin. Over a closed mesh the sum is positive when the triangles face
                // outwards; only the sign matters, so it is not divided.
                volume += Vector3.Dot(mesh.Vertices[mesh.Indices[i]], Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]));
            }

            Assert.True(volume > 0f, $"{id} is wound inside out");
        }
    }

    [Fact]
    public void A_look_list_made_in_code_with_an_id_the_game_has_no_look_for_gets_no_template_and_a_log_line()
    {
        // The unknown look comes first, to show that it is logged and skipped without stopping the
        // known one after it.
        var library = CrushableLibrary.Build(
            [new CrushableLookDefinition("mystery", CrushableKind.Scale, "something"), new CrushableLookDefinition("teddy_pink", CrushableKind.ScaleSquash, "teddy")],
            new Dictionary<string, CrushableTuning>());

        Assert.Null(library.Get("mystery"));
        Assert.Contains(_rig.Errors, e => e.Contains("mystery"));
        Assert.IsType<ScaleSquashCrushable>(library.Get("teddy_pink"));
    }

    private BaseCrushable Place(BaseCrushable template)
    {
        var crushable = Node.Instantiate(template.Node).GetComponent<BaseCrushable>()!;
        crushable.Node.LocalPosition = new Vector3(3f, 0f, 0f);
        crushable.WheelNode = _rig.Wheel;
        // A fixed seed makes two placed copies of one template behave alike, which the watched and
        // unwatched comparison needs; it is set before Initialize, which may already draw from it.
        crushable.Random = new Random(7);
        crushable.Initialize(new CarConfig { Radius = WHEEL_RADIUS }, 1f, CrushableRig.PRODUCT);
        crushable.OnCrushed = _rig.Crushed.Add;
        return crushable;
    }

    /// <summary>
    /// Positions are not compared: two meshes of different shape with equal vertex counts and
    /// colours count as the same look.
    /// </summary>
    private static bool SameLook(Mesh a, Mesh b) =>
        a.VertexCount == b.VertexCount && a.Colors!.AsSpan().SequenceEqual(b.Colors!);

    /// <summary>
    /// A subclass without an arm here comes out as Base, so the template test fails for a new kind
    /// until its arm is added.
    /// </summary>
    private static CrushableKind KindOf(BaseCrushable crushable) => crushable switch
    {
        ScaleCrushable => CrushableKind.Scale,
        ScaleSquashCrushable => CrushableKind.ScaleSquash,
        BlendShapeCrushable => CrushableKind.BlendShape,
        ExplodeCrushable => CrushableKind.Explode,
        ChalkCrushable => CrushableKind.Chalk,
        InflatePopCrushable => CrushableKind.InflatePop,
        VertexInflateCrushable => CrushableKind.VertexInflate,
        VertexCripleCrushable => CrushableKind.VertexCriple,
        VertexDistortionCrushable => CrushableKind.VertexDistortion,
        _ => CrushableKind.Base,
    };
}
