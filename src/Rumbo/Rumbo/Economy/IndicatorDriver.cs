using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.UI;

namespace Rumbo.Economy;

/// <summary>One floating money indicator: shows its amount and removes itself after its two seconds.</summary>
public class IndicatorDriver : Component
{
    public const float LIFETIME_SECONDS = 2f;

    private static readonly WaitForSeconds LIFETIME = new(LIFETIME_SECONDS);

    public Label? Label { get; set; }

    /// <summary>Shows "$ " and the amount; any motion or fading is the template's own.</summary>
    public void ShowIndicator(float amount)
    {
        if (Label != null)
        {
            Label.Text = "$ " + EconomyUtils.BigNumberToString(amount);
        }

        StartTask(DestroyLater());
    }

    private IEnumerator DestroyLater()
    {
        yield return LIFETIME;
        Node.Destroy(Node);
    }
}
