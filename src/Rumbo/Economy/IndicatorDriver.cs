using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Interface;

namespace Rumbo.Economy;

/// <summary>
/// One floating money indicator: shows its amount and, after its two seconds, tells its manager it is done (or
/// removes itself when nobody manages it). Earnings added while it floats raise the amount it shows.
/// </summary>
public class IndicatorDriver : Component
{
    public const float LIFETIME_SECONDS = 2f;

    // A wait that ends as a frame task's wait for game seconds would.
    private const double TIME_EPSILON = 1e-9;

    private const string PREFIX = "$ ";

    private float _amount;
    private double _endsAt = double.NaN;

    public Label? Label { get; set; }

    /// <summary>The amount shown: the earning it was started with and those that joined it.</summary>
    public float Amount => _amount;

    /// <summary>Game time at which it appeared.</summary>
    public double ShownAt { get; private set; }

    /// <summary>Told when the indicator has run its time; without it the indicator destroys itself.</summary>
    internal Action<IndicatorDriver>? Finished { get; set; }

    /// <summary>Shows "$ " and the amount; any motion or fading is the template's own.</summary>
    public void ShowIndicator(float amount) => ShowIndicator(amount, Host.Time.TimeAsDouble);

    internal void ShowIndicator(float amount, double now)
    {
        _amount = amount;
        ShownAt = now;
        ShowAmount();
        GetComponent<FloatingText>()?.Play();

        // Timed in its own update rather than by a frame task, which would be a new task and routine at every
        // indicator shown: late in the game several a second.
        _endsAt = now + LIFETIME_SECONDS - TIME_EPSILON;
    }

    /// <summary>Adds an earning to the amount shown, without starting the indicator's time again.</summary>
    public void AddAmount(float amount)
    {
        _amount += amount;
        ShowAmount();
    }

    // Late in the game a score of crushes a second each change an amount: the text is written as characters into
    // the label's own buffer rather than built as a new string every time.
    private void ShowAmount()
    {
        if (Label == null)
        {
            return;
        }

        Span<char> text = stackalloc char[PREFIX.Length + EconomyUtils.MAX_CHARS];
        PREFIX.CopyTo(text);
        var written = EconomyUtils.BigNumberToChars(_amount, text[PREFIX.Length..]);
        if (written >= 0)
        {
            Label.SetText(text[..(PREFIX.Length + written)]);
        }
        else
        {
            Label.Text = PREFIX + EconomyUtils.BigNumberToString(_amount);
        }
    }

    // A deactivated indicator ends nothing later; it is shown again before it counts.
    protected override void OnDisable() => _endsAt = double.NaN;

    protected override void Update()
    {
        if (!(Host.Time.TimeAsDouble >= _endsAt))
        {
            return;
        }

        _endsAt = double.NaN;
        if (Finished != null)
        {
            Finished(this);
        }
        else
        {
            Node.Destroy(Node);
        }
    }
}
