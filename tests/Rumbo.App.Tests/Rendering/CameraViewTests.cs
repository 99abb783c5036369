/*
 * Tests the check that decides whether a box may be visible to the camera. A table of hand-placed
 * boxes covers both answers, and a random sweep then looks for the costlier mistake, a visible box
 * reported as out of view. Both use one fixed camera, and the sweep takes the projection to the
 * screen as its independent judge.
 */
using System.Numerics;
using Rumbo.Engine.Raylib.Rendering;

namespace Rumbo.App.Tests.Rendering;

/// <summary>Which boxes the camera may see: those it can, always; those wholly outside its view, never.</summary>
public sealed class CameraViewTests
{
    // At -10 on Z looking at the origin, 60 degrees high, square, seeing from 0.1 to 100 units.
    private static readonly CameraView VIEW = CameraView.LookAt(new Vector3(0f, 0f, -10f), Vector3.Zero, 60f, 100, 100, 0.1f, 100f);

    /// <summary>
    /// The view's half width is the distance times tan 30°, about 0.577. For the box on the edge,
    /// that is 5.77 at z = 0 and 6.35 at z = 1, so its side at x = 6 is outside in front and inside
    /// at the back.
    /// </summary>
    [Theory]
    [InlineData("a box at the middle of the view", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f, true)]
    [InlineData("a box wholly behind the camera", -1f, -1f, -30f, 1f, 1f, -20f, false)]
    [InlineData("a box far off to the side", 40f, -1f, -1f, 42f, 1f, 1f, false)]
    [InlineData("a box high above the view", -1f, 30f, 0f, 1f, 32f, 1f, false)]
    [InlineData("a box beyond the far plane", -1f, -1f, 150f, 1f, 1f, 160f, false)]
    [InlineData("a box reaching from behind the camera into the view", -1f, -1f, -30f, 1f, 1f, -5f, true)]
    [InlineData("a box around the camera itself", -100f, -100f, -100f, 100f, 100f, 100f, true)]
    [InlineData("a box straddling the edge of the view", 6f, -1f, 0f, 9f, 1f, 1f, true)]
    [InlineData("a long road block, most of it out of view", -50f, -0.5f, -2f, 50f, 0f, 2f, true)]
    public void A_box_is_in_view_unless_it_lies_wholly_outside_it(string what, float x0, float y0, float z0, float x1, float y1, float z1, bool expected)
    {
        Assert.True(expected == VIEW.InView(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)), what);
    }

    [Fact]
    public void Every_box_whose_middle_lands_on_the_screen_is_in_view()
    {
        // The fixed seed gives the same boxes on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            // Z runs from -15 to 45, so some centres lie behind the camera at -10.
            var centre = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 40f - 20f, random.NextSingle() * 60f - 15f);
            var half = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 2f;
            // View space looks along negative Z, so the last condition keeps only centres beyond
            // the near distance of 0.1. Other boxes are skipped, since a corner may still be
            // visible.
            var onScreen = VIEW.WorldToScreen(centre, out var screen)
                && screen.X is >= 0f and <= 100f && screen.Y is >= 0f and <= 100f
                && Vector3.Transform(centre, VIEW.EngineView).Z < -0.1f;
            if (onScreen)
            {
                Assert.True(VIEW.InView(centre - half, centre + half), $"box at {centre} shows on screen at {screen}");
            }
        }
    }
}
