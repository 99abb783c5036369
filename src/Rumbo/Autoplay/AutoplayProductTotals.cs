namespace Rumbo.Autoplay;

/// <summary>What one product did over an autoplay run: how often it was crushed and the money those crushes paid.</summary>
public sealed class AutoplayProductTotals
{
    public int Crushes { get; set; }

    public double Earned { get; set; }
}
