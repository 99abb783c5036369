using System.Globalization;
using System.Numerics;

namespace Rumbo.Economy;

/// <summary>The one formatter of money amounts on screen and in notification texts.</summary>
public static class EconomyUtils
{
    private const double SHORTEN_ABOVE = 1_000_000;

    private static readonly BigInteger SHORTEN_ABOVE_INTEGER = new(1_000_000);
    private static readonly BigInteger THOUSAND = new(1000);

    /// <summary>
    /// Amounts up to a million in full with grouped digits; larger ones divided by a thousand until at most a
    /// million remains, followed by a space and the letter of the power of ten taken off ("1,235 K").
    /// </summary>
    public static string BigNumberToString(double amount)
    {
        // Infinity stays infinite however often it is divided; show it as it is instead of looping for ever.
        // Written as "not above" so that a NaN, which compares false both ways, is shown whole as well.
        if (!(amount > SHORTEN_ABOVE) || double.IsPositiveInfinity(amount))
        {
            return Whole(amount);
        }

        var zeros = 0;
        while (amount > SHORTEN_ABOVE)
        {
            amount /= 1000;
            zeros += 3;
        }

        return Whole(amount) + " " + ZerosToNumbericLetter(zeros);
    }

    /// <summary>The same rule on a whole number, dividing with truncation.</summary>
    public static string BigNumberToString(BigInteger amount)
    {
        if (amount <= SHORTEN_ABOVE_INTEGER)
        {
            return amount.ToString("N0", CultureInfo.CurrentCulture);
        }

        var zeros = 0;
        while (amount > SHORTEN_ABOVE_INTEGER)
        {
            amount /= THOUSAND;
            zeros += 3;
        }

        return amount.ToString("N0", CultureInfo.CurrentCulture) + " " + ZerosToNumbericLetter(zeros);
    }

    // The number format alone would round halves to even; money rounds them away from zero.
    private static string Whole(double amount) =>
        Math.Round(amount, MidpointRounding.AwayFromZero).ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The suffix for a power of ten; any count without a letter gives the empty string.</summary>
    public static string ZerosToNumbericLetter(int zeros) => zeros switch
    {
        3 => "K",
        6 => "M",
        9 => "B",
        12 => "t",
        15 => "q",
        18 => "Q",
        21 => "s",
        24 => "S",
        27 => "o",
        30 => "n",
        33 => "d",
        36 => "U",
        39 => "D",
        42 => "T",
        45 => "Qt",
        48 => "Qd",
        51 => "Sd",
        54 => "St",
        57 => "O",
        60 => "N",
        63 => "v",
        66 => "c",
        _ => "",
    };
}
