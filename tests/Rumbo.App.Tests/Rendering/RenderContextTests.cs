/*
 * Checks the measuring step of a frame without opening a window: a host runs a frame,
 * RenderContext.Begin gathers the renderers, and the tests ask the context what is in view and
 * which bounds are exact. The meshes owe deferred ShiftBends, whose run counts show whether the
 * context had a mesh bent. Stage has to come first, then Draw, and only then can IndexOf find a
 * renderer.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Raylib.Rendering;
using Rumbo.Engine.Rendering;

namespace Rumbo.App.Tests.Rendering;

/// <summary>
/// What the renderer's frame measures before any pass draws, without a window: which meshes it bends (only those
/// that may show) and which it counts as in view.
/// </summary>
public sealed class RenderContextTests : IDisposable
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    private readonly GameHost _host = new();
    private readonly MeshCache _meshes = new();
    private readonly RenderContext _context;
    /// <summary>
    /// Raised before each Begin, so the context gets a new frame number for every draw, starting at
    /// 1.
    /// </summary>
    private int _frame;

    public RenderContextTests()
    {
        _context = new RenderContext(_meshes);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_mesh_out_of_view_is_not_bent_in_a_drawn_frame_and_one_in_view_is_bent_once_a_frame()
    {
        MeshRenderer near = null!, far = null!;
        Stage(scene =>
        {
            near = scene.Add("near", TestMeshes.Box(Vector3.One, Color.White), new Vector3(0f, 0.5f, 0f));
            // Sixty units to the side is far outside the view, while the near box stands at the
            // middle.
            far = scene.Add("far", TestMeshes.Box(Vector3.One, Color.White), new Vector3(60f, 0.5f, 0f));
        });
        var nearBend = new ShiftBend(Vector3.Zero);
        var farBend = new ShiftBend(Vector3.Zero);

        const int FRAMES = 5;
        for (var i = 0; i < FRAMES; i++)
        {
            _host.RunFrame();
            // As a crushable does in its frame: it records a press and owes its mesh the bend (twice, as a frame may).
            for (var twice = 0; twice < 2; twice++)
            {
                near.SharedMesh!.Defer(nearBend);
                far.SharedMesh!.Defer(farBend);
            }

            Draw();
            Assert.True(_context.IsInView(IndexOf(near)));
            Assert.False(_context.IsInView(IndexOf(far)));
        }

        // The bend was deferred ten times, twice in each of five frames, but ran five times: a
        // second Defer in the same frame adds no second run.
        Assert.Equal(FRAMES, nearBend.Runs);
        Assert.Equal(0, farBend.Runs);
        // The far mesh's bend is put off rather than dropped, so the mesh still owes it after five
        // frames.
        Assert.True(far.SharedMesh!.OwesBend);
        Assert.True(_context.IsExact(IndexOf(near)));
        Assert.False(_context.IsExact(IndexOf(far)));
    }

    [Theory]
    [InlineData("out of view, its bend keeping it out", 60f, 5f, true, false, false)]
    [InlineData("out of view, its bend bringing it into view", 60f, -60f, true, true, true)]
    [InlineData("in view, its bend taking it out of view", 0f, 60f, true, false, false)]
    [InlineData("out of view, its bend saying nothing of where it goes", 60f, 5f, false, true, false)]
    [InlineData("out of view, its bend saying nothing and bringing it into view", 60f, -60f, false, true, true)]
    public void A_mesh_whose_bend_may_bring_it_into_view_is_bent_and_measured_as_bent(
        string what, float x, float shift, bool statesBound, bool bent, bool inView)
    {
        MeshRenderer box = null!;
        Stage(scene => box = scene.Add("box", TestMeshes.Box(Vector3.One, Color.White), new Vector3(x, 0.5f, 0f)));
        _host.RunFrame();
        // With StatesBound the context can work out where the bend would lead without running it:
        // 60 + 5 = 65 stays out, so it is not run, while 60 - 60 = 0 comes into view, so it is.
        // Without it nothing can be ruled out, and the bend runs even when the mesh ends at 65.
        var bend = new ShiftBend(new Vector3(shift, 0f, 0f)) { StatesBound = statesBound };
        box.SharedMesh!.Defer(bend);

        Draw();

        Assert.True(bent == (bend.Runs == 1), what);
        Assert.True(inView == _context.IsInView(IndexOf(box)), what);
        // Whatever it answered, the box it gives holds the mesh as it will be drawn.
        bent |= _context.IsExact(IndexOf(box));
        // Bounds that are already exact are read directly; otherwise the context is asked for
        // exact ones.
        var (min, max) = bent ? _context.WorldBounds(IndexOf(box)) : _context.ExactWorldBounds(IndexOf(box));
        var (exactMin, exactMax) = box.SharedMesh.SettledBounds();
        var world = box.Node.LocalToWorld;
        // The settled bounds are in the mesh's own space, so they are moved into the world first.
        // Only X is compared, because the bends shift along X alone.
        Assert.True(Vector3.Transform(exactMin, world).X >= min.X - 1e-3f && Vector3.Transform(exactMax, world).X <= max.X + 1e-3f, what);
    }

    /// <summary>
    /// Runs one frame after building, so the scene is in place before a test defers bends or draws.
    /// </summary>
    private void Stage(Action<RenderScene> build)
    {
        _ = new RenderScene(_host, build);
        _host.RunFrame();
    }

    private void Draw() => _context.Begin(_host, ++_frame, WIDTH, HEIGHT);

    /// <summary>
    /// The context's queries take a place in its list, so the renderer is looked up there by
    /// reference; one that was not gathered throws.
    /// </summary>
    private int IndexOf(MeshRenderer renderer)
    {
        var renderers = _context.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (ReferenceEquals(renderers[i], renderer))
            {
                return i;
            }
        }

        throw new InvalidOperationException(renderer.Node.Name + " was not measured.");
    }
}
