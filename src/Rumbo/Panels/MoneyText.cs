using Rumbo.Economy;
using Rumbo.Engine.UI;

namespace Rumbo.Panels;

/// <summary>
/// Money amounts as the panels show them, formatted once per amount: the counting wallet and the price labels
/// ask for the same figures again and again, so a bounded table of the texts already made saves formatting
/// (and allocating) them anew each frame.
/// </summary>
internal static class MoneyText
{
    private const int CAPACITY = 4096;

    private static readonly Dictionary<double, string> TEXTS = new(CAPACITY);

    /// <summary>The text of <see cref="EconomyUtils.BigNumberToString(double)"/> for the amount.</summary>
    public static string Format(double amount)
    {
        if (TEXTS.TryGetValue(amount, out var text))
        {
            return text;
        }

        // A full table starts over rather than growing: old figures are rarely shown again.
        if (TEXTS.Count >= CAPACITY)
        {
            TEXTS.Clear();
        }

        text = EconomyUtils.BigNumberToString(amount);
        TEXTS[amount] = text;
        return text;
    }

    /// <summary>
    /// Shows the amount on a label without making a string: for figures that take a new value every frame (the
    /// counting wallet), where a table of texts would only fill up with figures never shown again.
    /// </summary>
    public static void Show(Label? label, double amount)
    {
        if (label == null)
        {
            return;
        }

        Span<char> text = stackalloc char[EconomyUtils.MAX_CHARS];
        var written = EconomyUtils.BigNumberToChars(amount, text);
        if (written >= 0)
        {
            label.SetText(text[..written]);
        }
        else
        {
            label.Text = EconomyUtils.BigNumberToString(amount);
        }
    }
}
