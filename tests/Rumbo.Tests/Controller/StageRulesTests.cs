/*
 * Checks how a press on a stage is refused, ignored or turned into a purchase. Prepare sets the
 * player's level, money and ownership of stage 1 and empties the log, then the test presses and
 * reads the state and the log. Prepare has to come last before the press, or older log lines could
 * satisfy the message checks.
 */
using Rumbo.Controller;
using Rumbo.Definitions;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Tests.Controller;

public sealed class StageRulesTests : GameFixture
{
    // Player level, owned money and whether stage 1 is bought, and why a press of stage 1 is refused.
    [Theory]
    [InlineData(1, 1e12, false, "Not enough level")]
    [InlineData(25, 100, false, "Not enough cash")]
    public void A_refused_stage_press_only_writes_why(int level, double money, bool acquired, string reason)
    {
        // Level 25 with 1e12 buys this stage in a test below, so each row here fails on one
        // condition alone.
        var stage = Prepare(level, money, acquired);

        Controller.OnStageClicked(stage);

        Assert.Contains(reason, Logs.Select(l => l.Message));
        Assert.Equal(0, State.StageIndex);
        Assert.Equal(money, State.CurrencyOwned);
        Assert.Equal(acquired, State.Stages[1].IsAcquired);
    }

    [Fact]
    public void Pressing_the_current_stage_says_you_are_here()
    {
        Logs.Clear();

        Controller.OnStageClicked(Dal.GameDefinition.Stages[0]);

        Assert.Contains("You are here", Logs.Select(l => l.Message));
        Assert.Equal(0, State.StageIndex);
    }

    [Fact]
    public void An_affordable_locked_stage_is_bought_but_not_entered()
    {
        var stage = Prepare(level: 25, money: 1e12, acquired: false);

        Controller.OnStageClicked(stage);
        Host.RunFrames(3);

        Assert.True(State.Stages[1].IsAcquired);
        Assert.Equal(1e12 - stage.UnlockCost, State.CurrencyOwned);
        Assert.Equal(0, State.StageIndex);
        // The same controller after three frames shows that buying did not rebuild the running
        // game.
        Assert.Same(Controller, InjectSystem.Get<MainController>());
    }

    private StageDefinition Prepare(int level, double money, bool acquired)
    {
        State.Level = level;
        State.CurrencyOwned = money;
        State.Stages[1].IsAcquired = acquired;
        Logs.Clear();
        return Dal.GameDefinition.Stages[1];
    }
}
