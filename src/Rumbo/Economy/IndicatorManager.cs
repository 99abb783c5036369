using Rumbo.Engine;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.World;

namespace Rumbo.Economy;

/// <summary>
/// Shows the floating "$ " indicator of an earning. Earnings that come within <see cref="MERGE_SECONDS"/> of the
/// newest indicator are added to it, and no more than <see cref="MAX_LIVE"/> float at once: late in the game a
/// score of crushes a second would otherwise pile forty labels on top of each other, which nobody can read
/// and which cost the interface pass milliseconds. At the pace of a crush every few tenths of a second or
/// slower, every crush still gets its own indicator. The indicators are copies of the authored template,
/// kept for reuse when they have risen and faded.
/// </summary>
public class IndicatorManager : InjectBehaviour
{
    /// <summary>Game seconds in which further earnings join the newest indicator instead of starting one.</summary>
    public const float MERGE_SECONDS = 0.35f;

    /// <summary>Indicators floating at once at most; beyond that, earnings join the newest.</summary>
    public const int MAX_LIVE = 6;

    private readonly List<IndicatorDriver> _live = new(MAX_LIVE);
    private readonly Stack<IndicatorDriver> _free = new(MAX_LIVE);
    private Action<IndicatorDriver>? _release;

    /// <summary>The template indicator; copies go under this manager's own node.</summary>
    public IndicatorDriver? OriginalIndicator { get; set; }

    /// <summary>The indicators floating now, oldest first.</summary>
    public IReadOnlyList<IndicatorDriver> Live => _live;

    /// <summary>Held for placing indicators in the world; the indicators themselves stay on the screen.</summary>
    [Inject]
    protected CameraDriver CameraDriver { get; set; } = null!;

    public void ShowIndicator(float amount)
    {
        if (OriginalIndicator == null)
        {
            return;
        }

        var now = Host.Time.TimeAsDouble;
        if (_live.Count > 0)
        {
            var newest = _live[^1];
            if (_live.Count >= MAX_LIVE || now - newest.ShownAt < MERGE_SECONDS)
            {
                newest.AddAmount(amount);
                return;
            }
        }

        IndicatorDriver? driver = null;
        while (driver == null && _free.Count > 0)
        {
            var pooled = _free.Pop();
            if (pooled.Node is { IsDestroyed: false })
            {
                driver = pooled;
                driver.Node.SetActive(true);
            }
        }

        driver ??= Node.Instantiate(OriginalIndicator.Node, Node).GetComponent<IndicatorDriver>();
        if (driver == null)
        {
            return;
        }

        _release ??= Release;
        driver.Finished = _release;
        _live.Add(driver);
        driver.ShowIndicator(amount, now);
    }

    /// <summary>An indicator that has run its time: off the screen and kept for the next earning.</summary>
    private void Release(IndicatorDriver driver)
    {
        _live.Remove(driver);
        driver.Node.SetActive(false);
        _free.Push(driver);
    }
}
