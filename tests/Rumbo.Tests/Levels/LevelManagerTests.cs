/*
 * Checks how experience turns into levels and what a level-up sets off. Each test puts a level and
 * experience into the scene's state, calls the level manager, and reads back the state, the car
 * info panel and the journal. The journal is filled by the refresh events of products and stages,
 * so it shows both whether they fired and in which order.
 */
using Rumbo.Services.Analytics;
using Rumbo.Tests.Model;

namespace Rumbo.Tests.Levels;

public sealed class LevelManagerTests : IDisposable
{
    // Requirements 10, 20 and 30; every level past the third needs 30 again.
    private readonly ModelScene _scene = new();
    private readonly List<string> _journal = new();

    public LevelManagerTests()
    {
        _scene.Products.ViewRefreshed += () => _journal.Add("products");
        _scene.Stages.Refreshed += () => _journal.Add("stages");
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Reaching the requirement exactly is enough: 9 + 1 = 10 gives level 2 with 0 left. What is
    /// left over carries on: at level 2, 45 - 20 = 25 remain at level 3. Levels 4 and 40 both use
    /// the repeated requirement of 30.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 1, 2, 0)]
    [InlineData(1, 9, 2, 2, 1)]
    [InlineData(1, 5, 1, 1, 6)]
    [InlineData(2, 0, 45, 3, 25)]
    [InlineData(4, 29, 1, 5, 0)]
    [InlineData(40, 29, 1, 41, 0)]
    public void Experience_fills_the_level_and_gains_at_most_one_level_per_call(int level, long experience, long added, int newLevel, long newExperience)
    {
        _scene.State.Level = level;
        _scene.State.Experience = experience;

        _scene.Levels.AddExperience(added);

        Assert.Equal(newLevel, _scene.State.Level);
        Assert.Equal(newExperience, _scene.State.Experience);
    }

    [Fact]
    public void Excess_points_complete_the_next_level_on_the_next_call()
    {
        // 35 - 10 leaves 25, which already covers the 20 of level 2, yet the call stops after one
        // level. Adding 0 then takes the next: 25 - 20 = 5.
        _scene.Levels.AddExperience(35);
        Assert.Equal((2, 25L), (_scene.State.Level, _scene.State.Experience));

        _scene.Levels.AddExperience(0);
        Assert.Equal((3, 5L), (_scene.State.Level, _scene.State.Experience));
    }

    [Fact]
    public void A_level_up_refreshes_products_and_stages_reports_the_level_and_redraws_the_bar()
    {
        _scene.State.Experience = 9;
        _scene.Levels.AddExperience(1);

        // Products must refresh before stages; the comparison fails if the order is swapped.
        Assert.Equal(new[] { "products", "stages" }, _journal);
        Assert.Equal(2, AnalyticsManager.PlayerLevel);
        Assert.Equal("Level 2", _scene.CarInfo.LevelLabel!.Text);
        Assert.Equal(0f, _scene.CarInfo.LevelProgress!.FillAmount);
    }

    [Fact]
    public void Points_without_a_level_up_only_redraw_the_bar()
    {
        _scene.Levels.AddExperience(5);

        Assert.Empty(_journal);
        Assert.Equal("Level 1", _scene.CarInfo.LevelLabel!.Text);
        // 5 of the 10 points level 1 needs.
        Assert.Equal(0.5f, _scene.CarInfo.LevelProgress!.FillAmount);
    }

    [Fact]
    public void The_bar_is_clamped_and_a_zero_requirement_is_not_divided_by()
    {
        _scene.CarInfo.SetExperienceRatio(15, 10);
        Assert.Equal(1f, _scene.CarInfo.LevelProgress!.FillAmount);

        // The bar must still read full after a requirement of 0, and the division is replaced by a
        // logged error.
        _scene.CarInfo.SetExperienceRatio(3, 0);
        Assert.Equal(1f, _scene.CarInfo.LevelProgress.FillAmount);
        Assert.Contains("ExperienceRequired is 0, cannt divide", _scene.Errors);
    }

    [Fact]
    public void Initialize_shows_the_stored_level_and_progress()
    {
        _scene.State.Level = 3;
        _scene.State.Experience = 6;
        _scene.Levels.Initialize();

        Assert.Equal("Level 3", _scene.CarInfo.LevelLabel!.Text);
        // Level 3 needs 30 points, so 6 of them fill a fifth of the bar.
        Assert.Equal(0.2f, _scene.CarInfo.LevelProgress!.FillAmount, 5);
    }
}
