using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;

namespace Rumbo.UI;

// The car display: the player level and the experience bar. The car icon comes with the car set-up.
public class CarInfoUI : Component
{
    public Image? CarIcon { get; set; }

    public Label? LevelLabel { get; set; }

    /// <summary>The experience bar: its fill is the share of the level's requirement gathered.</summary>
    public Image? LevelProgress { get; set; }

    public void SetGameLevel(int level)
    {
        if (LevelLabel != null)
        {
            LevelLabel.Text = "Level " + level.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }
    }

    public void SetExperienceRatio(long experience, long experienceRequired)
    {
        if (experienceRequired == 0)
        {
            EngineLog.Error("ExperienceRequired is 0, cannt divide");
            return;
        }

        if (LevelProgress != null)
        {
            LevelProgress.FillAmount = (float)Math.Clamp((double)experience / experienceRequired, 0.0, 1.0);
        }
    }
}
