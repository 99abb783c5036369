using System.Globalization;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.World;

namespace Rumbo.Panels;

/// <summary>The car display on the top panel: the stage's car icon, the player level and the experience bar.</summary>
public class CarInfoUI : Component
{
    private int _shownLevel = -1;

    public Image? CarIcon { get; set; }

    public Label? LevelLabel { get; set; }

    /// <summary>The experience bar: its fill is the share of the level's requirement gathered.</summary>
    public Image? LevelProgress { get; set; }

    /// <summary>Played when the level rises during play (not when it is first shown).</summary>
    public FillAnimation? LevelUpFill { get; set; }

    public void SetupCar(CarGraphicContainer? carGrahpics)
    {
        if (CarIcon != null && carGrahpics?.Icon != null)
        {
            CarIcon.Sprite = carGrahpics.Icon;

            // The placeholder symbol is tinted; the car's own rendered icon carries its colours.
            CarIcon.Color = Rumbo.Engine.Color.White;
        }
    }

    public void SetGameLevel(int level)
    {
        if (LevelLabel == null || level == _shownLevel)
        {
            return;
        }

        if (_shownLevel > 0 && level > _shownLevel)
        {
            LevelUpFill?.Animate();
        }

        _shownLevel = level;
        LevelLabel.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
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
