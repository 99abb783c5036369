/*
 * Plays two games in one process and checks that ProcessState.Reset clears what the first left in
 * static state: an event listener, an advert flag, a replaced clock and the entries of the
 * injection registry.
 */
using Rumbo.Ads;
using Rumbo.Controller;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Tests.Controller;
using Rumbo.Timing;

namespace Rumbo.Tests.Infrastructure.Boot;

public sealed class ProcessStateTests
{
    [Fact]
    public void After_a_reset_the_next_game_hears_no_listener_of_the_last_and_reads_none_of_its_settings()
    {
        var heard = new List<string>();
        var earlier = new GameFixture();
        // What a careless earlier run leaves behind: a listener never removed, an advert ready, a frozen clock.
        MainController.ItemUnlocked += heard.Add;
        AdsManager.IsRVAvailable = true;
        DeviceClock.Source = () => new DateTime(2001, 1, 1);
        earlier.Dispose();

        ProcessState.Reset();

        Assert.False(AdsManager.IsRVAvailable);
        Assert.NotEqual(2001, DeviceClock.Now.Year);
        Assert.Null(InjectSystem.Get<MainController>());
        using var next = new GameFixture();
        var product = next.Dal.GameDefinition.Stages[0].Products[0];
        // The wallet gets exactly the product's price so that the purchase goes through; the empty
        // list at the end would prove nothing if no item had been bought.
        next.State.CurrencyOwned = next.Economy.Data.GetItemPrice(product);
        next.Controller.OnProductPurchaseClicked(product);
        Assert.True(next.ProductState(0).IsAcquired);
        Assert.Empty(heard);
    }
}
