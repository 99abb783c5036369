using Rumbo.Engine.Raylib.UI;

namespace Rumbo.App.Tests.Rendering;

/// <summary>Rounded corners with as few segments as keep them true to a quarter of a pixel.</summary>
public sealed class PanelPainterTests
{
    [Fact]
    public void A_corner_gets_the_fewest_segments_whose_facets_stay_within_a_quarter_pixel_of_the_arc()
    {
        for (var radius = 1f; radius <= 120f; radius += 0.5f)
        {
            var segments = PanelPainter.Segments(radius);

            Assert.True(Stray(radius, segments) <= 0.25f, $"radius {radius}: {segments} segments stray {Stray(radius, segments)}");
            Assert.True(segments == 1 || Stray(radius, segments - 1) > 0.25f, $"radius {radius}: {segments - 1} segments would do");
        }
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.4f, 1)]
    [InlineData(5000f, 16)]
    public void Tiny_corners_take_one_segment_and_huge_ones_are_held_to_sixteen(float radius, int expected)
    {
        Assert.Equal(expected, PanelPainter.Segments(radius));
    }

    // How far the middle of a chord over a quarter circle cut in n lies from the arc.
    private static float Stray(float radius, int segments) => radius * (1f - MathF.Cos(MathF.PI / 4f / segments));
}
