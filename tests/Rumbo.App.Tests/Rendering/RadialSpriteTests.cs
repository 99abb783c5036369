using Rumbo.App.Tests.Support;

namespace Rumbo.App.Tests.Rendering;

/// <summary>A sprite under a radial fill, drawn in a real window by the contact-sheet tool in its own process.</summary>
[Collection(WindowCollection.NAME)]
public sealed class RadialSpriteTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    [DisplayFact]
    public void The_level_up_ring_part_way_round_its_fill_is_a_ring_not_a_solid_square()
    {
        var sheet = _temp.File("ring.png");

        var result = AppProcess.RunLookSheet(TimeSpan.FromSeconds(90), "ring", sheet);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Load(sheet);

        // Left: the ring three quarters round; right: the same ring whole. A ring's sweep holds about three
        // quarters of the whole ring's green; a square sweeping over it holds several times as much.
        // The two lie side by side at whatever size the canvas gives them: split at the middle of the green.
        var (left, right) = GreenColumns(image);
        var middle = (left + right + 1) / 2;
        var swept = CountGreen(image, 0, middle);
        var whole = CountGreen(image, middle, image.Width);
        Assert.True(whole > 100, $"the whole ring shows only {whole} green pixels");
        var share = swept / (double)whole;
        Assert.True(share is > 0.6 and < 0.9, $"the swept ring holds {share:P0} of the whole ring's green");
    }

    private static (int Left, int Right) GreenColumns(PngImage image)
    {
        var left = image.Width;
        var right = -1;
        for (var x = 0; x < image.Width; x++)
        {
            if (CountGreen(image, x, x + 1) > 0)
            {
                left = Math.Min(left, x);
                right = x;
            }
        }

        Assert.True(right >= 0, "nothing green was drawn");
        return (left, right);
    }

    private static int CountGreen(PngImage image, int fromX, int toX)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                var (r, g, b, _) = image[x, y];
                count += g > 150 && r < 120 && b < 120 ? 1 : 0;
            }
        }

        return count;
    }
}
