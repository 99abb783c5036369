using Rumbo.Economy;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Services.Analytics;

namespace Rumbo.Levels;

/// <summary>
/// Turns crushes into player progress: experience fills the current level's requirement, and a full level
/// raises the player level by one, which can unlock products and stages.
/// </summary>
public class LevelManager : InjectBehaviour
{
    [Inject]
    protected Rumbo.Panels.UI UI { get; set; } = null!;

    [Inject]
    protected DAL DAL { get; set; } = null!;

    private GameState State => DAL.GameState;

    private static EconomyData Economy => EconomyManager.instance!.Data;

    /// <summary>
    /// Adds points and gains at most one level per call: points beyond the requirement stay as experience
    /// and the next call completes the following level.
    /// </summary>
    public void AddExperience(long addedExperience)
    {
        State.Experience += addedExperience;
        var required = Economy.GetLevelXPRequired(State.Level);
        if (State.Experience >= required)
        {
            State.Experience -= required;
            State.Level += 1;
            UI?.BottomPanel?.ProductGroup?.RefreshView();
            UI?.TopPanel?.StageSelection?.Refresh();
            AnalyticsManager.SendLevelUpEvent(State.Level);
            DAL.SaveSoon();
        }

        UpdateExperienceView();
    }

    public void UpdateExperienceView()
    {
        var carInfo = UI?.TopPanel?.CarInfo;
        if (carInfo == null)
        {
            return;
        }

        carInfo.SetGameLevel(State.Level);
        carInfo.SetExperienceRatio(State.Experience, Economy.GetLevelXPRequired(State.Level));
    }

    public void Initialize() => UpdateExperienceView();
}
