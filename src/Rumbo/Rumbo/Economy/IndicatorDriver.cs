using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.UI;
using Rumbo.Panels;

namespace Rumbo.Economy;

/// <summary>
/// One floating money indicator: shows its amount and, after its two seconds, tells its manager it is done (or
/// removes itself when nobody manages it). Earnings added while it floats raise the amount it shows.
/// </summary>
public class IndicatorDriver : Component
{
    public const float LIFETIME_SECONDS = 2f;

    private static readonly WaitForSeconds LIFETIME = new(LIFETIME_SECONDS);

    private float _amount;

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
        StopAllTasks();
        StartTask(EndLater());
    }

    /// <summary>Adds an earning to the amount shown, without starting the indicator's time again.</summary>
    public void AddAmount(float amount)
    {
        _amount += amount;
        ShowAmount();
    }

    private void ShowAmount()
    {
        if (Label != null)
        {
            Label.Text = "$ " + EconomyUtils.BigNumberToString(_amount);
        }
    }

    private IEnumerator EndLater()
    {
        yield return LIFETIME;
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
