/*
 * Draws small scenes in a real window and checks the pixels, the bytes sent to the graphics card
 * and the frame's measurements. Each test body goes through WindowProcess.Run, builds a
 * RenderScene on the fixture's host and then steps the window, either plainly or with a path that
 * saves a screenshot. ScreenOf turns a world point into a pixel using the view of the renderer's
 * context, so a frame of the scene must be drawn before it is called. Lit surfaces are compared by
 * hue, flat colours by distance, and whole pictures byte by byte.
 */
using System.Numerics;
using Rumbo.App.Tests.Support;
using Rumbo.Engine;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.Rendering;

namespace Rumbo.App.Tests.Rendering;

/// <summary>The renderer in a real window, judged by the pixels it leaves.</summary>
[Collection(WindowCollection.NAME)]
public sealed class RendererWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    /// <summary>
    /// The four colours point in clearly different directions as RGB vectors, so AssertHue can tell
    /// them apart even after shading has darkened them.
    /// </summary>
    private static readonly Color RED = new(220, 40, 40);
    private static readonly Color GREEN = new(40, 220, 40);
    private static readonly Color BLUE = new(40, 40, 220);
    private static readonly Color YELLOW = new(230, 220, 30);

    private readonly WindowFixture _fixture;
    private readonly TempDirectory _shots = new();
    /// <summary>
    /// Numbers the screenshots, so several taken in one test do not overwrite each other.
    /// </summary>
    private int _shotCount;

    public RendererWindowTests(WindowFixture fixture)
    {
        _fixture = fixture;
    }

    public void Dispose() => _shots.Dispose();

    [DisplayFact]
    public void The_camera_sees_its_right_on_the_right_and_the_faces_turned_towards_it() => WindowProcess.Run(this, () =>
    {
        MeshRenderer right = null!, left = null!;
        new RenderScene(_fixture.Host, scene =>
        {
            right = scene.Add("right", TestMeshes.Box(Vector3.One, RED, front: GREEN), new Vector3(2f, 0.5f, 0f));
            left = scene.Add("left", TestMeshes.Box(Vector3.One, BLUE, front: YELLOW), new Vector3(-2f, 0.5f, 0f));
        });

        var image = Capture();
        // The box is one unit deep and centred at z = 0, so z = -0.5 is the middle of its front
        // face, the one turned to the camera.
        var rightFront = ScreenOf(new Vector3(2f, 0.5f, -0.5f));
        var leftFront = ScreenOf(new Vector3(-2f, 0.5f, -0.5f));

        Assert.True(rightFront.X > image.Width / 2f && leftFront.X < image.Width / 2f);
        // Culling the wrong side would show the far inside faces, in the side colour.
        AssertHue(image, rightFront, GREEN);
        AssertHue(image, leftFront, YELLOW);
    });

    [DisplayFact]
    public void The_sky_fades_from_its_top_colour_down_to_the_background_at_the_horizon() => WindowProcess.Run(this, () =>
    {
        new RenderScene(_fixture.Host, _ => { });

        var image = Capture();
        var top = image[image.Width / 2, 0];
        var horizon = _fixture.Window.Renderer.Context.View.HorizonY(_fixture.Host.Scenes.ActiveScene!.RootNodes[0].Forward);

        // Makes sure the horizon lies within the picture before a pixel is read near it. The
        // sample is taken two rows above, where it is still sky.
        Assert.InRange(horizon, 1f, image.Height - 1f);
        AssertClose(RenderScene.SKY_TOP, top);
        AssertClose(RenderScene.HORIZON, image[image.Width / 2, (int)horizon - 2]);
    });

    [DisplayFact]
    public void A_caster_darkens_the_ground_on_its_side_away_from_the_sun_and_less_when_lifted() => WindowProcess.Run(this, () =>
    {
        MeshRenderer box = null!;
        new RenderScene(_fixture.Host, scene =>
        {
            var camera = scene.Camera.Node;
            // Looks straight down from 8 units up, so the ground on both sides of the box can be
            // seen. The resting box's top edge at x = 0.5, y = 2 hides the ground only to about
            // 0.5 * 8 / 6 = 0.67, so the samples at 0.8 and -0.8 are clear of it.
            camera.LocalPosition = new Vector3(0f, 8f, 0f);
            camera.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            box = scene.Add("box", TestMeshes.Box(new Vector3(1f, 2f, 1f), RED), new Vector3(0f, 1f, 0f));
        });
        var sun = DirectionalLight.Main!;
        // The light travels towards +X and down at 45 degrees. The box is 2 high with its side at
        // x = 0.5, so its shadow reaches from 0.5 to 2.5 on the ground: the point at 0.8 is inside
        // it and the one at -0.8 is open.
        sun.Direction = Vector3.Normalize(new Vector3(1f, -1f, 0f));

        var resting = Capture();
        var awayFromSun = ScreenOf(new Vector3(0.8f, 0f, 0f));
        var towardsSun = ScreenOf(new Vector3(-0.8f, 0f, 0f));
        var shaded = Brightness(resting[(int)awayFromSun.X, (int)awayFromSun.Y]);
        var open = Brightness(resting[(int)towardsSun.X, (int)towardsSun.Y]);

        box.Node.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var lifted = Capture();
        // Read at the same pixel as before. The lifted box still stands between this point and the
        // sun, so the test asks for a lighter shadow, not for none.
        var liftedShade = Brightness(lifted[(int)awayFromSun.X, (int)awayFromSun.Y]);

        Assert.True(shaded < open * 0.85f, $"shadow {shaded} against open ground {open}");
        Assert.True(liftedShade > shaded, $"lifted {liftedShade} against resting {shaded}");
    });

    [DisplayFact]
    public void A_mesh_goes_to_the_card_again_only_when_marked_changed_and_is_freed_once_nothing_draws_it() => WindowProcess.Run(this, () =>
    {
        MeshRenderer box = null!;
        new RenderScene(_fixture.Host, scene => box = scene.Add("box", TestMeshes.Box(Vector3.One, RED, front: GREEN), new Vector3(0f, 0.5f, 0f)));
        var mesh = box.SharedMesh!;
        var front = new Vector3(0f, 0.5f, -0.5f);
        // C# evaluates arguments from left to right, so Capture draws the frame before ScreenOf
        // asks for its view. Swapping the two would project with the view of an earlier frame, or
        // with none.
        AssertHue(Capture(), ScreenOf(front), GREEN);

        Array.Fill(mesh.Colors!, BLUE);
        // The colours are already blue in memory, but the mesh was not marked, so the card still
        // draws the green it was sent.
        AssertHue(Capture(), ScreenOf(front), GREEN);
        mesh.MarkChanged();
        AssertHue(Capture(), ScreenOf(front), BLUE);

        var meshes = _fixture.Window.Renderer.Meshes;
        Assert.True(meshes.Contains(mesh));
        Node.Destroy(box.Node);
        // Steps past the eviction limit with 120 frames to spare, so the check does not depend on
        // the exact frame in which the cache lets the mesh go.
        for (var i = 0; i < MeshCache.EVICT_AFTER_FRAMES + 120; i++)
        {
            _fixture.Window.Step();
        }

        Assert.False(meshes.Contains(mesh));
    });

    [DisplayFact]
    public void A_mesh_out_of_view_is_neither_drawn_nor_sent_until_it_comes_back_with_its_latest_colours() => WindowProcess.Run(this, () =>
    {
        MeshRenderer box = null!;
        new RenderScene(_fixture.Host, scene => box = scene.Add("box", TestMeshes.Box(Vector3.One, RED, front: GREEN), new Vector3(60f, 0.5f, 0f)));
        var mesh = box.SharedMesh!;
        var meshes = _fixture.Window.Renderer.Meshes;
        _fixture.Window.Step();
        Assert.False(_fixture.Window.Renderer.Context.IsInView(IndexOf(box)));

        // Taken after the first step, so the comparison covers only what the marked change would
        // send during the next five frames.
        var before = meshes.UploadedBytes;
        Array.Fill(mesh.Colors!, BLUE);
        mesh.MarkChanged();
        for (var i = 0; i < 5; i++)
        {
            _fixture.Window.Step();
        }

        Assert.Equal(before, meshes.UploadedBytes);

        // Back in view, the mesh must show the blue written while it was away, so the change was
        // put off and not lost.
        box.Node.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var image = Capture();
        Assert.True(_fixture.Window.Renderer.Context.IsInView(IndexOf(box)));
        Assert.True(meshes.UploadedBytes > before);
        AssertHue(image, ScreenOf(new Vector3(0f, 0.5f, -0.5f)), BLUE);
    });

    [DisplayFact]
    public void Only_the_vertex_data_that_changed_goes_to_the_card_again() => WindowProcess.Run(this, () =>
    {
        MeshRenderer box = null!;
        new RenderScene(_fixture.Host, scene => box = scene.Add("box", TestMeshes.Box(Vector3.One, RED, front: GREEN), new Vector3(0f, 0.5f, 0f)));
        var mesh = box.SharedMesh!;
        var meshes = _fixture.Window.Renderer.Meshes;
        // This step does the first full upload, so the counts below hold only what each change
        // sends.
        _fixture.Window.Step();

        // Measures one change: the bytes sent during a single step after the mesh is marked
        // without naming parts.
        long Sent(Action change)
        {
            var before = meshes.UploadedBytes;
            change();
            mesh.MarkChanged();
            _fixture.Window.Step();
            return meshes.UploadedBytes - before;
        }

        var count = mesh.VertexCount;
        // A position is three floats, 12 bytes, and a colour is 4. Changing one vertex sends that
        // whole part for every vertex, but no other part: with 24 vertices it would be 288 bytes
        // for positions and 96 for colours.
        Assert.Equal(count * 12, Sent(() => mesh.Vertices[3] += new Vector3(0f, 0.05f, 0f)));
        Assert.Equal(count * 4, Sent(() => mesh.Colors![0] = BLUE));
        Assert.Equal((count * 12) + (count * 4), Sent(() =>
        {
            mesh.Normals[5] = -mesh.Normals[5];
            mesh.Colors![0] = RED;
        }));
        // Marked but unchanged, the mesh sends nothing, so the mark only causes a comparison with
        // what the card has.
        Assert.Equal(0, Sent(() => { }));

        // A change that names its parts has only those looked at: the colours edited here without being named
        // stay as the card has them until a change names them.
        long SentNamed(MeshParts parts, Action change)
        {
            var before = meshes.UploadedBytes;
            change();
            mesh.MarkChanged(parts);
            _fixture.Window.Step();
            return meshes.UploadedBytes - before;
        }

        // The colours are filled with blue here too, yet only the 12 bytes per vertex of the
        // positions go out, as the colours were not named.
        Assert.Equal(count * 12, SentNamed(MeshParts.Positions, () =>
        {
            mesh.Vertices[3] -= new Vector3(0f, 0.05f, 0f);
            Array.Fill(mesh.Colors!, BLUE);
        }));
        // Nothing is edited in this step. The 4 bytes per vertex are the blue left waiting by the
        // step before, sent now that the colours are named.
        Assert.Equal(count * 4, SentNamed(MeshParts.Colors, () => { }));
        AssertHue(Capture(), ScreenOf(new Vector3(0f, 0.5f, -0.5f)), BLUE);
        // A named part that did not really change is not sent either.
        Assert.Equal(count * 12, SentNamed(MeshParts.Positions | MeshParts.Normals, () => mesh.Normals[5] = -mesh.Normals[5]));
    });

    [DisplayFact]
    public void A_caster_out_of_view_is_bent_only_when_its_shadow_may_show_and_casts_its_bent_shape() => WindowProcess.Run(this, () =>
    {
        // Just off the right edge, lit from the right, so its shadow lies partly in view; the other far away.
        MeshRenderer edge = null!, far = null!;
        new RenderScene(_fixture.Host, scene =>
        {
            edge = scene.Add("edge", TestMeshes.Box(new Vector3(1f, 2f, 1f), RED), new Vector3(3.4f, 1f, 0f));
            far = scene.Add("far", TestMeshes.Box(Vector3.One, RED), new Vector3(60f, 0.5f, 0f));
        });
        // The light now travels towards -X, so the box at x = 3.4 throws its shadow to the left,
        // into the picture.
        DirectionalLight.Main!.Direction = Vector3.Normalize(new Vector3(-1f, -1f, 0f));
        var mesh = edge.SharedMesh!;
        var offset = new Vector3(-0.3f, 0f, 0.4f);

        // Shifts the vertices directly, to give the picture that the deferred bend by the same
        // offset has to match.
        void Move(Vector3 by)
        {
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                mesh.Vertices[i] += by;
            }

            mesh.MarkChanged(MeshParts.Positions);
        }

        var atRest = CaptureBytes();
        Move(offset);
        var moved = CaptureBytes();
        Move(-offset);
        // Moving there and back must give the first picture to the byte. This shows that the
        // drawing repeats exactly, which the comparison with the bent picture relies on.
        Assert.Equal(atRest, CaptureBytes());

        var bend = new ShiftBend(offset);
        var farBend = new ShiftBend(Vector3.UnitY);
        mesh.Defer(bend);
        far.SharedMesh!.Defer(farBend);
        var bent = CaptureBytes();

        // The box itself is not in view, so whatever differs between the pictures comes from its
        // shadow.
        Assert.False(_fixture.Window.Renderer.Context.IsInView(IndexOf(edge)));
        // Guards the next check: if the shift changed nothing on screen, a bend that never reached
        // the shadow would pass as well.
        Assert.NotEqual(atRest, moved);
        Assert.Equal(moved, bent);
        Assert.Equal(1, bend.Runs);
        // The far box's shadow cannot reach the picture, so its bend must not run.
        Assert.Equal(0, farBend.Runs);
    });

    [DisplayFact]
    public void The_frame_profile_names_the_host_every_pass_and_the_hand_over_and_counts_the_frames_it_saw() => WindowProcess.Run(this, () =>
    {
        new RenderScene(_fixture.Host, scene => scene.Add("box", TestMeshes.Box(Vector3.One, RED), new Vector3(0f, 0.5f, 0f)));
        var window = _fixture.Window;
        foreach (var wait in new[] { false, true })
        {
            var profile = new FrameProfile { WaitForDriver = wait };
            window.Profile = profile;
            for (var i = 0; i < 10; i++)
            {
                window.Step();
            }

            // The step after the profile is taken away must not be counted, so the profile still
            // has to say 10 and not 11.
            window.Profile = null;
            window.Step();

            Assert.Equal(10, profile.Frames);
            // The order matters as well as the names: index 2 below is the mesh pass, and the last
            // entry is the hand-over.
            Assert.Equal(
                [FrameProfile.INPUT_AND_HOST, "SkyPass", "MeshPass", "ShadowPass", "ParticlePass", "UiPass", FrameProfile.PRESENT],
                profile.Names);
            Assert.True(profile.Milliseconds(2) > 0d, "the mesh pass took time");
            Assert.True(profile.Milliseconds(profile.Names.Count - 1) > 0d, "the hand-over took time");
        }
    });

    [DisplayFact]
    public void Particles_show_as_round_sprites_in_their_colour_in_front_of_the_world() => WindowProcess.Run(this, () =>
    {
        ParticleSystem sparks = null!;
        new RenderScene(_fixture.Host, scene =>
        {
            scene.Add("wall", TestMeshes.Box(new Vector3(6f, 4f, 0.5f), BLUE), new Vector3(0f, 2f, 3f)).CastsShadow = false;
            var node = new Node("sparks") { LocalPosition = new Vector3(0f, 2f, 1f) };
            sparks = node.AddComponent<ParticleSystem>();
            // With no speed, no emission of its own and a long life, the one particle emitted
            // below stays at the node, where the pixels are read.
            sparks.StartSpeed = 0f;
            sparks.StartSize = 1.2f;
            sparks.StartLifetime = 100f;
            sparks.StartColor = YELLOW;
            sparks.RateOverTime = 0f;
        });
        sparks.Emit(1);

        var image = Capture();
        var centre = ScreenOf(new Vector3(0f, 2f, 1f));
        var rim = ScreenOf(new Vector3(0.75f, 2.75f, 1f));

        AssertClose(YELLOW, image[(int)centre.X, (int)centre.Y]);
        // Round, not square: the corner of its quad shows the wall behind.
        AssertHue(image, rim, BLUE);
    });

    [DisplayFact]
    public void Drawing_a_steady_scene_allocates_nothing_per_frame() => WindowProcess.Run(this, () =>
    {
        new RenderScene(_fixture.Host, scene =>
        {
            for (var i = 0; i < 20; i++)
            {
                // Rows of five: i % 5 - 2 runs from -2 to 2 across, and the whole-number division
                // i / 5 gives depths 0 to 3.
                scene.Add($"box {i}", TestMeshes.Box(new Vector3(0.6f), RED, front: GREEN), new Vector3((i % 5) - 2f, 0.3f, i / 5));
            }
        });
        // The first frames may allocate, for instance for first uploads and growing lists, so 30
        // of them pass before the count begins.
        for (var i = 0; i < 30; i++)
        {
            _fixture.Window.Step();
        }

        // Counts this thread only, so it covers what Step allocates on the thread that calls it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            _fixture.Window.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    });

    /// <summary>
    /// Finds the renderer's place in the context's list, which the in-view query takes. A frame
    /// with the renderer in the scene has to be stepped first, or the check below fails.
    /// </summary>
    private int IndexOf(MeshRenderer renderer)
    {
        var index = -1;
        var renderers = _fixture.Window.Renderer.Context.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            index = renderers[i] == renderer ? i : index;
        }

        Assert.True(index >= 0, "the renderer was gathered");
        return index;
    }

    /// <summary>
    /// Saving a shot also advances the window by one frame, so each capture shows changes made
    /// since the last one.
    /// </summary>
    private PngImage Capture()
    {
        var path = _shots.File($"shot-{_shotCount++}.png");
        Assert.True(_fixture.Window.Step(path));
        return PngImage.Load(path);
    }

    /// <summary>
    /// Returns the saved file undecoded, so two pictures can be compared exactly rather than pixel
    /// by pixel within a tolerance.
    /// </summary>
    private byte[] CaptureBytes()
    {
        var path = _shots.File($"shot-{_shotCount++}.png");
        Assert.True(_fixture.Window.Step(path));
        return File.ReadAllBytes(path);
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        // Fails the test if the point cannot be projected, so no pixel is read from a meaningless
        // position.
        Assert.True(_fixture.Window.Renderer.Context.View.WorldToScreen(world, out var screen));
        return screen;
    }

    /// <summary>
    /// The plain mean of the three colour channels; alpha is left out.
    /// </summary>
    private static float Brightness((byte R, byte G, byte B, byte A) pixel) => (pixel.R + pixel.G + pixel.B) / 3f;

    /// <summary>The pixel is lit and shaded, so compare which channel leads rather than exact values.</summary>
    private static void AssertHue(PngImage image, Vector2 at, Color expected)
    {
        var (r, g, b, _) = image[(int)at.X, (int)at.Y];
        var actual = new Vector3(r, g, b);
        var want = new Vector3(expected.R, expected.G, expected.B);
        // The cosine ignores length, so darker shading does not matter: (20, 110, 20) against
        // GREEN gives 1, while BLUE against GREEN gives about 0.37 and RED against YELLOW about
        // 0.83. A pure black pixel has no direction, its result is not a number, and the check
        // fails.
        var cosine = Vector3.Dot(Vector3.Normalize(actual), Vector3.Normalize(want));
        Assert.True(cosine > 0.97f, $"pixel at {at} is ({r}, {g}, {b}), expected the hue of {expected}");
    }

    private static void AssertClose(Color expected, (byte R, byte G, byte B, byte A) actual)
    {
        // Adds up the differences of the three channels, so 24 allows for example 8 in each or 24
        // in a single one.
        var distance = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(distance <= 24, $"pixel ({actual.R}, {actual.G}, {actual.B}) is not close to {expected}");
    }
}
