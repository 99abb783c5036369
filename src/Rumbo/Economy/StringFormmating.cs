using System.Globalization;

namespace Rumbo.Economy;

/// <summary>Whole-number money texts: grouped digits, or a count of thousands, millions or billions with a letter.</summary>
internal static class StringFormmating
{
    public const long THOUSAND = 1000;
    public const long MILLION = 1000000;
    public const long BILLION = 1000000000;
    public const long TRILLION = 1000000000000;

    public static string ToCurrency(int number) => ToCurrency((long)number);

    public static string ToCurrency(long number) => number.ToString("N0", CultureInfo.CurrentCulture);

    public static string ToCurrencyShort(int number) => ToCurrencyShort((long)number);

    /// <summary>
    /// Divides by the unit below the amount's own (billions become "m"illions...), so the figure shown always
    /// keeps at least four digits; negative numbers are never shortened.
    /// </summary>
    public static string ToCurrencyShort(long number)
    {
        if (number >= TRILLION)
        {
            return ToCurrency(number / BILLION) + "b";
        }

        if (number >= BILLION)
        {
            return ToCurrency(number / MILLION) + "m";
        }

        if (number >= MILLION)
        {
            return ToCurrency(number / THOUSAND) + "k";
        }

        return ToCurrency(number);
    }
}
