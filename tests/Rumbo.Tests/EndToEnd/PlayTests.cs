using Rumbo.Controller;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Model;
using Rumbo.Tests.Controller;

namespace Rumbo.Tests.EndToEnd;

/// <summary>The game played headless through its screen: presses on the real buttons, taps on the tap area.</summary>
public sealed class PlayTests : GameFixture
{
    private const float TAP_SECONDS = 0.2f;

    private Rumbo.Panels.UI Ui => InjectSystem.Get<Rumbo.Panels.UI>()!;

    [Fact]
    public void A_bought_product_is_crushed_by_tapping_and_pays_its_revenue_and_one_experience_which_collecting_moves()
    {
        var product = Dal.GameDefinition.Stages[0].Products[0];
        State.CurrencyOwned = Economy.Data.GetItemPrice(product);
        Press(Ui.BottomPanel.ProductGroup.ProductItems[0].PressButton!);
        Assert.True(ProductState(0).IsAcquired);
        var bought = Spawner.Crushables.First!.Value;
        Assert.Equal(product.Crushable1, bought.Id);
        Assert.Equal(0f, State.CurrencyToClaim);
        Assert.Equal(0, State.Experience);

        Assert.True(TapUntil(() => bought.IsCrushed, seconds: 10f), $"not crushed; the car stands at {Car.XPos}, the product at {bought.XPos}");

        // A teddy at level 1 pays 8.
        Assert.Equal(1, ProductState(0).ProductLevel);
        Assert.Equal(8f, State.CurrencyToClaim);
        Assert.Equal(1, State.Experience);

        // The waiting money is collected through the wallet's button and its popup's plain collect, once the car
        // has rolled to a stop, so that no later crush adds to the waiting money while the presses land.
        Assert.True(Host.RunUntil(CarHasStopped, 60 * 20), $"the car still rolls at {Car.XPos}");
        var waiting = State.CurrencyToClaim;
        var owned = State.CurrencyOwned;
        var wallet = Ui.TopPanel.WalletInfo;
        Press(wallet.CollectButton!);
        Press(wallet.CollectPopup!.CollectBtn!);

        Assert.Equal(0f, State.CurrencyToClaim);
        Assert.Equal(owned + waiting, State.CurrencyOwned, 3);
    }

    [Fact]
    public void Entering_a_bought_stage_reloads_the_game_scene_for_it_and_keeps_the_state()
    {
        var first = Dal.GameDefinition.Stages[0].Products[0];
        State.CurrencyOwned = Economy.Data.GetItemPrice(first);
        Controller.OnProductPurchaseClicked(first);
        var next = Dal.GameDefinition.Stages[1];
        State.Level = next.MinLevel;
        State.CurrencyOwned = next.UnlockCost + 123;
        Controller.OnStageClicked(next);
        Assert.True(State.Stages[1].IsAcquired);
        var oldController = Controller;
        var oldState = State;

        // 123 coins do not buy the new stage's first product: the player is asked, and enters anyway.
        Controller.OnStageClicked(next);
        Assert.Equal(0, State.StageIndex);
        Ui.TopPanel.StageSelection.EntryPrompt!.Enter();
        Assert.True(Host.RunUntil(() => InjectSystem.Get<MainController>() is { IsStarted: true } c && c != oldController, MAX_BOOT_FRAMES));

        Assert.True(oldController.IsDestroyed);
        Assert.NotSame(oldState, State);
        Assert.Equal(1, State.StageIndex);
        Assert.Equal(GameEnterType.Restart, State.EnteranceType);
        Assert.Equal(123, State.CurrencyOwned, 3);
        Assert.Equal(next.MinLevel, State.Level);
        Assert.True(State.Stages[0].Products[0].IsAcquired);
        Assert.Equal(Car.CarConfigs![next.CarId].Radius, Car.CarConfig.Radius);
        Assert.Empty(Spawner.Crushables);
        Assert.Equal(next.Products.Count, Ui.BottomPanel.ProductGroup.ProductItems.Count);
    }

    /// <summary>
    /// NaN equals no number, so the first check reports a moving car whatever its position.
    /// </summary>
    private float _lastCarX = float.NaN;

    /// <summary>
    /// Compares the position with the one from the previous call and stores the new one, so a frame
    /// has to run between calls: positions 5, 5.2, 5.2 give false, false, true, while two calls in
    /// one frame would look like a stop.
    /// </summary>
    private bool CarHasStopped()
    {
        var stopped = Car.XPos == _lastCarX;
        _lastCarX = Car.XPos;
        return stopped;
    }

    // A press lands once nothing covers the button any more (the welcome screen fades out after the boot).
    private void Press(Button button)
    {
        var ui = UiSystem.Of(Host);
        Assert.True(Host.RunUntil(() => ui.HitTest(button.ScreenCenter) == button, 60 * 10), $"{button.Name} stays covered by {ui.HitTest(button.ScreenCenter)?.Name}");
        Host.Input.QueueClick(button);
        // The click is only queued until a frame runs, so this frame lets callers assert on its
        // effect at once.
        Host.RunFrame();
    }

    private bool TapUntil(Func<bool> condition, float seconds)
    {
        var end = Host.Time.Time + seconds;
        // Zero makes the first tap fall due at once; later ones follow TAP_SECONDS apart, about 50
        // in 10 seconds.
        var nextTap = 0f;
        while (Host.Time.Time < end)
        {
            if (condition())
            {
                return true;
            }

            if (Host.Time.Time >= nextTap)
            {
                nextTap = Host.Time.Time + TAP_SECONDS;
                Host.Input.QueueClick(Ui.BackPanelButton!);
            }

            Host.RunFrame();
        }

        // The last frame may have met the condition after the loop had checked it, so it is
        // checked once more.
        return condition();
    }
}
