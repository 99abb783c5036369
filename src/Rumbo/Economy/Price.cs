namespace Rumbo.Economy;

/// <summary>A large amount written as a mantissa and a count of trailing zeros. Part of the economy model; no rule reads it.</summary>
internal sealed class Price
{
    public int Amount;

    public int Zeros;
}
