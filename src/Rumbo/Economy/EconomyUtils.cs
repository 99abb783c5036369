using System.Globalization;
using System.Numerics;

namespace Rumbo.Economy;

/// <summary>The one formatter of money amounts on screen and in notification texts.</summary>
internal static class EconomyUtils
{
    /// <summary>Room for any text of <see cref="BigNumberToChars"/>: at most a million with its separators and a suffix.</summary>
    public const int MAX_CHARS = 64;

    private const double SHORTEN_ABOVE = 1_000_000;

    private static readonly BigInteger SHORTEN_ABOVE_INTEGER = new(1_000_000);
    private static readonly BigInteger THOUSAND = new(1000);

    /// <summary>
    /// Amounts up to a million in full with grouped digits; larger ones divided by a thousand until at most a
    /// million remains, followed by a space and the letter of the power of ten taken off ("1,235 K").
    /// </summary>
    public static string BigNumberToString(double amount)
    {
        Span<char> text = stackalloc char[MAX_CHARS];
        var written = BigNumberToChars(amount, text);
        if (written < 0)
        {
            // Never in practice (the figure is at most a million); a culture with long separators gets more room.
            text = new char[MAX_CHARS * 8];
            written = Math.Max(0, BigNumberToChars(amount, text));
        }

        return new string(text[..written]);
    }

    /// <summary>
    /// Writes the text of <see cref="BigNumberToString(double)"/> into the destination without allocating, for a
    /// figure shown anew every frame; answers the characters written, or -1 if they do not fit.
    /// </summary>
    public static int BigNumberToChars(double amount, Span<char> destination)
    {
        // Infinity stays infinite however often it is divided; show it as it is instead of looping for ever.
        // Written as "above" so that a NaN, which compares false both ways, is shown whole as well.
        var zeros = 0;
        if (amount > SHORTEN_ABOVE && !double.IsPositiveInfinity(amount))
        {
            while (amount > SHORTEN_ABOVE)
            {
                amount /= 1000;
                zeros += 3;
            }
        }

        // The number format alone would round halves to even; money rounds them away from zero.
        var whole = Math.Round(amount, MidpointRounding.AwayFromZero);
        if (!whole.TryFormat(destination, out var written, "N0", CultureInfo.CurrentCulture))
        {
            return -1;
        }

        if (zeros == 0)
        {
            return written;
        }

        var letter = ZerosToNumbericLetter(zeros);
        if (written + 1 + letter.Length > destination.Length)
        {
            return -1;
        }

        destination[written++] = ' ';
        letter.CopyTo(destination[written..]);
        return written + letter.Length;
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
