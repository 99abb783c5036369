/*
 * Covers the data layer, DAL: looking up a product's number and level, adding up stage income, and
 * saving the game state. Each test opens its own ModelScene, changes the state directly, and then
 * calls the layer or drives the host through pause, focus, quit or time. StoredState shows what
 * reached the preferences, and null means that nothing was saved. Tests that need to see a second
 * save delete the preferences in between.
 */
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Model;

namespace Rumbo.Tests.Model;

public sealed class DALTests
{
    [Theory]
    [InlineData("s0p1", 1)]
    [InlineData("s0p4", 4)]
    [InlineData("s1p1", 7)]
    [InlineData("s1p3", 9)]
    [InlineData("s1p6", 12)]
    public void Item_index_continues_the_numbering_in_later_stages(string id, int expected)
    {
        using var scene = new ModelScene();
        // Stage 1 has 6 products, so its p-th product is number p + 1 × 6.
        Assert.Equal(expected, scene.Dal.GetItemIndex(id));
    }

    [Fact]
    public void Unknown_products_count_as_number_one_and_level_one_with_a_log_line()
    {
        using var scene = new ModelScene();
        // An unknown id does not throw: both lookups fall back to 1 and leave a log line, so
        // callers can go on calculating.
        Assert.Equal(1, scene.Dal.GetItemIndex("nope"));
        Assert.Equal(1, scene.Dal.GetItemLevel("nope"));
        Assert.Contains("Didn't find order for product nope", scene.Logs.Select(l => l.Message));
        Assert.Contains("Didn't find state for product nope", scene.Logs.Select(l => l.Message));
    }

    [Fact]
    public void Item_level_is_read_from_any_stage()
    {
        using var scene = new ModelScene();
        // Index 2 is position 3, hence the id s1p3. The id alone finds the product, although it is
        // not in the first stage.
        scene.State.Stages[1].Products[2].ProductLevel = 42;
        Assert.Equal(42, scene.Dal.GetItemLevel("s1p3"));
    }

    [Fact]
    public void A_stage_earns_the_average_revenue_of_its_acquired_products_each_priced_at_its_position()
    {
        using var scene = new ModelScene();
        // Positions 1 and 3 bought, 2 not: the revenues are those of positions 1 and 3, not 1 and 2.
        scene.State.Stages[0].Products[0].IsAcquired = true;
        scene.State.Stages[0].Products[2].IsAcquired = true;
        // Divided by the 2 products acquired, not by the 6 the stage has.
        var expected = (scene.EconomyData.GetItemRevenue(1, 1) + scene.EconomyData.GetItemRevenue(1, 3)) / 2f;

        Assert.Equal(expected, scene.Dal.GetCarRevenuePerSec(0));
    }

    [Fact]
    public void Stage_income_averages_product_revenues_and_ignores_stages_out_of_range()
    {
        // At unit price 40 positions 1, 2 and 3 pay 10, 180 and 900 per crush.
        using var scene = new ModelScene(economyData: new Rumbo.Economy.EconomyData(ModelScene.EconomyDataLevels(10), firstUnitPrice: 40));
        scene.State.WithBought(0, 1, 1, 1);

        Assert.Equal((10 + 180 + 900) / 3f, scene.Dal.GetCarRevenuePerSec(0));
        // Stage 1 exists but has nothing bought, so the average must come out as 0 and not as a
        // division by zero. Indexes 2 and -1 lie outside the two stages and also earn 0.
        Assert.Equal(0, scene.Dal.GetCarRevenuePerSec(1));
        Assert.Equal(0, scene.Dal.GetCarRevenuePerSec(2));
        Assert.Equal(0, scene.Dal.GetCarRevenuePerSec(-1));
    }

    [Fact]
    public void Totals_look_at_the_first_three_stages_and_can_leave_out_the_current_one()
    {
        // Four stages with equal products, so each earns the same and the totals can be read as
        // multiples of one stage.
        using var scene = new ModelScene(Definitions.TwoStages(2, 2, 2, 2));
        for (var s = 0; s < 4; s++)
        {
            scene.State.WithBought(s, 1);
        }

        var perStage = scene.Dal.GetCarRevenuePerSec(0);
        // The fourth stage has a product bought too, yet the total stops at three.
        Assert.Equal(3 * perStage, scene.Dal.GetTotalRevenuePerSec());
        scene.State.StageIndex = 1;
        // Stage 1 is one of the three counted stages, so leaving it out gives two. Stage 3, set
        // next, is not among them, so nothing is taken off and the total stays at three.
        Assert.Equal(2 * perStage, scene.Dal.GetTotalRevenueExceptCurrentStage());
        scene.State.StageIndex = 3;
        Assert.Equal(3 * perStage, scene.Dal.GetTotalRevenueExceptCurrentStage());
    }

    [Fact]
    public void With_two_stages_the_other_stage_income_while_playing_stage_0_is_stage_1s()
    {
        using var scene = new ModelScene();
        scene.State.WithBought(1, 3, 7);
        Assert.Equal(scene.Dal.GetCarRevenuePerSec(1), scene.Dal.GetTotalRevenueExceptCurrentStage());
    }

    /// <summary>
    /// The three ways a player leaves, each of which has to write the save by itself.
    /// </summary>
    public static TheoryData<string, Action<GameHost>> SavePoints => new()
    {
        { "pause", host => host.Pause(true) },
        { "focus loss", host => host.Focus(false) },
        { "quit", host => host.Quit() },
    };

    [Theory]
    [MemberData(nameof(SavePoints))]
    public void Leaving_the_application_saves_the_state_as_a_revisit(string what, Action<GameHost> leave)
    {
        using var scene = new ModelScene();
        // Starts from the other value, so the change to Revisit, stored as 1, can be seen.
        scene.State.EnteranceType = GameEnterType.FirstTime;
        scene.State.CurrencyOwned = 1234;
        // Nothing is stored yet, so whatever is found afterwards was written by leaving.
        Assert.Null(scene.StoredState);

        leave(scene.Host);

        Assert.NotNull(scene.StoredState);
        Assert.Contains("\"EnteranceType\":1,", scene.StoredState, StringComparison.Ordinal);
        Assert.Contains("\"CurrencyOwned\":1234.0", scene.StoredState, StringComparison.Ordinal);
        // The case's name is the failure message, because the delegate beside it says little in a
        // test report.
        Assert.True(GameEnterType.Revisit == scene.State.EnteranceType, what);
    }

    [Fact]
    public void Resume_and_focus_gain_do_not_save()
    {
        using var scene = new ModelScene();
        scene.Host.Pause(true);
        // Pausing has just saved. The save is deleted so that one made by resuming would show; the
        // same is done between losing and gaining focus.
        scene.Host.Preferences.DeleteAll();
        scene.Host.Pause(false);
        scene.Host.Focus(false);
        scene.Host.Preferences.DeleteAll();
        scene.Host.Focus(true);

        Assert.Null(scene.StoredState);
    }

    [Fact]
    public void Destroying_the_layer_unregisters_it_then_saves()
    {
        using var scene = new ModelScene();
        Node.Destroy(scene.Dal.Node);
        // Lets a frame pass, so that a destruction left until the frame's end is done before the
        // checks.
        scene.Host.RunFrame();

        Assert.NotNull(scene.StoredState);
        Assert.Null(Rumbo.Infrastructure.DependencyInjection.InjectSystem.Get<DAL>());
        Assert.Null(DAL.instance);
    }

    [Fact]
    public void Logout_time_and_tutorial_are_stored_at_once()
    {
        using var scene = new ModelScene();
        var moment = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        scene.Dal.SetLogoutTime(moment);
        // The time is kept as a UTC file time, a plain whole number, and is in the store without a
        // separate save call.
        Assert.Equal(moment.ToFileTimeUtc(), scene.State.LogoutTime);
        Assert.Contains("\"LogoutTime\":" + moment.ToFileTimeUtc(), scene.StoredState, StringComparison.Ordinal);

        scene.Dal.SetTutorialFinished();
        // The closing brace makes DidTutorial the last field of the stored text. A field added
        // after it would break this check.
        Assert.Contains("\"DidTutorial\":true}", scene.StoredState, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scene_also_saves_every_30_real_seconds()
    {
        using var scene = new ModelScene();
        scene.Dal.AutosaveSeconds = 30f;
        // Stops game time, so only real time can bring the autosave about.
        scene.Host.Time.TimeScale = 0f;
        scene.Host.RunSeconds(29f);
        Assert.Null(scene.StoredState);

        // Brings the total to 30.5 seconds, just past the interval. The 30 seconds run after the
        // deletion then show that the timer starts over and does not fire only once.
        scene.Host.RunSeconds(1.5f);
        Assert.NotNull(scene.StoredState);

        scene.Host.Preferences.DeleteAll();
        scene.Host.RunSeconds(30f);
        Assert.NotNull(scene.StoredState);
    }

    [Fact]
    public void A_save_before_any_state_was_loaded_does_nothing_and_does_not_fail()
    {
        using var scene = new ModelScene();
        // Takes the state away to stand for a layer that has not loaded. Both the direct call and
        // the save on pause must then write nothing and log no error.
        scene.Dal.GameState = null!;
        scene.Dal.SaveGame();
        scene.Host.Pause(true);

        Assert.Null(scene.StoredState);
        Assert.DoesNotContain(scene.Logs, l => l.Level == LogLevel.Error);
    }
}
