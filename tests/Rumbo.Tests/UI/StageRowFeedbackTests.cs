/*
 * Drives the stage selection panel of a running game through real clicks, and checks what a row
 * does when the stage can't be bought, can't yet be paid for, or would be entered with little
 * money. Each test writes level and money straight into the game state, calls Refresh so the rows
 * follow, opens the panel where it needs to press a row, and then reads the row, the prompter or
 * the entry prompt. All tests use the stage at index 1, while the game starts in stage 0. The
 * first press on a row buys the stage and a second one enters it.
 */
using Rumbo.Economy;
using Rumbo.Engine.UI;
using Rumbo.Interface;

namespace Rumbo.Tests.UI;

/// <summary>A stage row press that cannot be carried out tells the player why, and an unpaid price shows grey.</summary>
public sealed class StageRowFeedbackTests : IDisposable
{
    private readonly ScreenFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each case fails one condition only: level 1 with 1e12 coins is stopped by level, level 40
    /// with 10 coins by price. The {0} in the first message is filled with the stage's MinLevel;
    /// the second has no placeholder, so formatting leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData(1, 1e12, "Not enough level", "Reach level {0}")]
    [InlineData(40, 10, "Not enough cash", "Not enough coins")]
    public void A_refused_press_keeps_its_log_line_and_shows_why(int level, double money, string logLine, string message)
    {
        var stage = _game.Dal.GameDefinition.Stages[1];
        _game.State.Level = level;
        _game.State.CurrencyOwned = money;
        _game.Stages.Refresh();
        _game.Click(_game.Stages.AccessButton!, frames: 30);
        // Opening the panel may log too, so the list is emptied to leave only lines from the row
        // press.
        _game.Logs.Clear();

        _game.Click(_game.Stages.StageRows[1].Button!);

        Assert.Contains(logLine, _game.Logs.Select(l => l.Message));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, stage.MinLevel), _game.Find<MessagePrompter>().ShownMessage);
        Assert.False(_game.State.Stages[1].IsAcquired);
        Assert.Equal(money, _game.State.CurrencyOwned);
    }

    [Fact]
    public void A_stage_for_sale_shows_a_grey_price_while_the_wallet_cannot_pay_it_and_green_once_it_can()
    {
        var stage = _game.Dal.GameDefinition.Stages[1];
        _game.State.Level = 40;
        _game.State.CurrencyOwned = 0;
        _game.Stages.Refresh();
        var row = _game.Stages.StageRows[1];
        var image = row.Button!.GetComponent<Image>()!;

        Assert.Equal(row.LockedColor, image.Color);
        // Grey is a colour only: the button must stay pressable, or the press that explains the
        // refusal could never happen.
        Assert.True(row.Button.Interactable);

        // No Refresh from here on, so the row has to recolour from the money change itself. The
        // wallet goes from 0 to exactly the unlock cost, which is enough, and then to one coin
        // less, which is not.
        _game.Find<EconomyManager>().AddCurrencyOwnedDelta(stage.UnlockCost);
        Assert.Equal(row.PurchaseColor, image.Color);

        _game.Find<EconomyManager>().AddCurrencyOwnedDelta(-1);
        Assert.Equal(row.LockedColor, image.Color);
    }

    // Money left after buying the stage, as a share of its first product's price, and the player's answer
    // (null: no question is asked); whether the stage is entered.
    [Theory]
    [InlineData(1.0, null, true)]
    [InlineData(0.5, "Stay", false)]
    [InlineData(0.5, "Escape", false)]
    [InlineData(0.0, "Enter", true)]
    public void Entering_a_new_stage_with_less_than_its_first_product_asks_first(double shareOfFirstProduct, string? answer, bool entered)
    {
        var stage = _game.Dal.GameDefinition.Stages[1];
        _game.State.Level = 40;
        _game.State.CurrencyOwned = stage.UnlockCost;
        _game.Stages.Refresh();
        var row = _game.Stages.StageRows[1];
        var firstProduct = Rumbo.Panels.StageSelectionUI.FirstProductCost(_game.Dal, 1);
        Assert.True(firstProduct > 0);
        Assert.Equal(firstProduct, row.FirstProductCost);
        Assert.EndsWith(Rumbo.Panels.StageSelectionRowUI.FirstProductText(firstProduct), row.LevelLabel!.Text, StringComparison.Ordinal);
        _game.Click(_game.Stages.AccessButton!, frames: 30);
        _game.Click(row.Button!);
        Assert.True(_game.State.Stages[1].IsAcquired);
        Assert.Equal(firstProduct, row.FirstProductCost);
        // Overwriting the wallet after the purchase makes the case depend only on the share: at
        // 0.5, a price of 101 would leave 50.
        _game.State.CurrencyOwned = Math.Floor(firstProduct * shareOfFirstProduct);

        _game.Click(row.Button!);

        var prompt = _game.Find<Rumbo.Panels.StageEntryPrompt>();
        Assert.Equal(answer != null, prompt.IsShown);
        if (answer != null)
        {
            Assert.Equal(Rumbo.Panels.StageEntryPrompt.Question(2, firstProduct, _game.State.CurrencyOwned), prompt.Body!.Text);
            Assert.True(_game.Host.Time.IsHeld);
            if (answer == "Escape")
            {
                _game.Host.Input.QueueKeyPress(Rumbo.Engine.Input.Key.Escape);
                _game.Host.RunFrames(2);
            }
            else
            {
                _game.Click(answer == "Stay" ? prompt.StayButton! : prompt.EnterButton!);
            }

            Assert.False(prompt.IsShown);
        }

        if (entered)
        {
            // Entering loads a new game, so the state and controller are looked up afresh on each
            // poll; a null while loading just means not yet.
            Assert.True(_game.Host.RunUntil(() => Rumbo.Model.DAL.instance?.GameState is { StageIndex: 1 } && Rumbo.Infrastructure.DependencyInjection.InjectSystem.Get<Rumbo.Controller.MainController>() is { IsStarted: true }, ScreenFixture.MAX_BOOT_FRAMES));
        }
        else
        {
            // Ten frames give an unwanted entry time to show before the stage index is checked.
            _game.Host.RunFrames(10);
            Assert.Equal(0, _game.State.StageIndex);
            Assert.False(_game.Host.Time.IsHeld);
        }
    }
}
