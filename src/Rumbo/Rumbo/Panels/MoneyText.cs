using Rumbo.Economy;

namespace Rumbo.Panels;

/// <summary>
/// Money amounts as the panels show them, formatted once per amount: the counting wallet and the price labels
/// ask for the same figures again and again, so a bounded table of the texts already made saves formatting
/// (and allocating) them anew each frame.
/// </summary>
public static class MoneyText
{
    private const int CAPACITY = 4096;

    private static readonly Dictionary<double, string> _texts = new(CAPACITY);

    /// <summary>The text of <see cref="EconomyUtils.BigNumberToString(double)"/> for the amount.</summary>
    public static string Format(double amount)
    {
        if (_texts.TryGetValue(amount, out var text))
        {
            return text;
        }

        // A full table starts over rather than growing: old figures are rarely shown again.
        if (_texts.Count >= CAPACITY)
        {
            _texts.Clear();
        }

        text = EconomyUtils.BigNumberToString(amount);
        _texts[amount] = text;
        return text;
    }
}
