/*
 * Pins the texts that the two money formatters produce, EconomyUtils with a spaced suffix and
 * StringFormmating with a lowercase one attached. The rows sit at the places where rounding, sign
 * or suffix changes.
 */
using System.Numerics;
using Rumbo.Economy;

namespace Rumbo.Tests.Economy;

[Collection(nameof(MoneyFormattingTests))]
public class MoneyFormattingTests
{
    /// <summary>
    /// Exactly 1,000,000 stays whole; above it the amount is divided by 1,000 until it no longer
    /// exceeds a million, so 1.5e9 ends as 1,500 M. Halves round away from zero and negative
    /// amounts are not shortened. Past the last suffix the separating space remains.
    /// </summary>
    [Theory]
    [InlineData(0d, "0")]
    [InlineData(7.5d, "8")]
    [InlineData(2.5d, "3")]
    [InlineData(999_999d, "999,999")]
    [InlineData(1_000_000d, "1,000,000")]
    [InlineData(1_000_001d, "1,000 K")]
    [InlineData(1_234_567d, "1,235 K")]
    [InlineData(1_000_000_000d, "1,000,000 K")]
    [InlineData(1_500_000_000d, "1,500 M")]
    [InlineData(2.5e12d, "2,500 B")]
    [InlineData(-2_000_000d, "-2,000,000")]
    [InlineData(4.2e70d, "42,000 c")]
    [InlineData(4.2e73d, "42,000 ")]
    [InlineData(-0.5d, "-1")]
    [InlineData(double.NaN, "NaN")]
    public void Big_amounts_are_shortened_with_the_letter_of_their_power_of_ten(double amount, string expected)
    {
        Assert.Equal(expected, EconomyUtils.BigNumberToString(amount));
    }

    /// <summary>
    /// Dividing infinity leaves infinity, so a loop that waits for a small enough value would not
    /// end.
    /// </summary>
    [Fact]
    public void An_infinite_amount_is_shown_rather_than_divided_for_ever()
    {
        Assert.Equal(double.PositiveInfinity.ToString("N0"), EconomyUtils.BigNumberToString(double.PositiveInfinity));
    }

    /// <summary>
    /// Integer division drops the remainder: 1,999,999 gives 1,999 K, where the double version
    /// would round to 2,000 K.
    /// </summary>
    [Theory]
    [InlineData("1000000", "1,000,000")]
    [InlineData("1999999", "1,999 K")]
    [InlineData("123456789012345", "123,456 B")]
    public void Whole_amounts_shorten_by_truncating_division(string amount, string expected)
    {
        Assert.Equal(expected, EconomyUtils.BigNumberToString(BigInteger.Parse(amount)));
    }

    /// <summary>
    /// A count without a suffix, such as 4 or 69, gives an empty string and no exception.
    /// </summary>
    [Theory]
    [InlineData(3, "K")]
    [InlineData(12, "t")]
    [InlineData(45, "Qt")]
    [InlineData(66, "c")]
    [InlineData(69, "")]
    [InlineData(4, "")]
    public void Zero_counts_map_to_their_suffix(int zeros, string expected)
    {
        Assert.Equal(expected, EconomyUtils.ZerosToNumbericLetter(zeros));
    }

    [Theory]
    [InlineData(999_999L, "999,999")]
    [InlineData(1_500_000L, "1,500k")]
    [InlineData(2_500_000_000L, "2,500m")]
    [InlineData(3_000_000_000_000L, "3,000b")]
    [InlineData(-5_000_000L, "-5,000,000")]
    public void Short_currency_counts_thousands_millions_or_billions(long number, string expected)
    {
        Assert.Equal(expected, StringFormmating.ToCurrencyShort(number));
    }

    [Fact]
    public void Int_overloads_format_like_the_long_ones()
    {
        Assert.Equal("1,234,567", StringFormmating.ToCurrency(1_234_567));
        // Truncated to 1,234k, unlike the rounded 1,235 K of the double formatter.
        Assert.Equal("1,234k", StringFormmating.ToCurrencyShort(1_234_567));
    }
}
