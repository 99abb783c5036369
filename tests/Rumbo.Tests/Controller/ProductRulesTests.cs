/*
 * Tests the product button, where one controller call either buys a product or raises the level of
 * an owned one. Each test arranges ownership, level and money in the game state, presses, then
 * compares state, raised events and the crushables queued by the spawner. The ItemUnlocked and
 * ItemUpgraded events are static, so the handlers added in the constructor are removed in Dispose;
 * otherwise later games would still write to these lists.
 */
using Rumbo.Controller;
using Rumbo.Definitions;

namespace Rumbo.Tests.Controller;

public sealed class ProductRulesTests : GameFixture
{
    private readonly List<string> _unlocked = new();
    private readonly List<string> _upgraded = new();

    public ProductRulesTests()
    {
        MainController.ItemUnlocked += _unlocked.Add;
        MainController.ItemUpgraded += _upgraded.Add;
    }

    public override void Dispose()
    {
        MainController.ItemUnlocked -= _unlocked.Add;
        MainController.ItemUpgraded -= _upgraded.Add;
        base.Dispose();
    }

    [Fact]
    public void Buying_a_product_pays_its_price_unlocks_it_and_puts_it_on_the_road_next()
    {
        var product = Dal.GameDefinition.Stages[0].Products[0];
        var price = Economy.Data.GetItemPrice(product);
        // Five more than the price, so the remainder shows that exactly the price was taken. The
        // comparison allows for floating-point error to three decimals.
        State.CurrencyOwned = price + 5;
        var before = Spawner.Crushables.Count;

        Controller.OnProductPurchaseClicked(product);

        Assert.True(ProductState(0).IsAcquired);
        Assert.Equal(5, State.CurrencyOwned, 3);
        Assert.Equal([product.Id], _unlocked);
        Assert.Equal(before + 1, Spawner.Crushables.Count);
        // The last entry must be the new product's own crushable, so a purchase that queued
        // something else would fail even with the right count.
        Assert.Equal(product.Crushable1, Spawner.Crushables.Last!.Value.Id);
    }

    [Fact]
    public void Levelling_an_owned_product_pays_the_price_of_its_level_and_raises_it()
    {
        var product = Dal.GameDefinition.Stages[0].Products[0];
        ProductState(0).IsAcquired = true;
        ProductState(0).ProductLevel = 7;
        // The price is that of the level the product has now, 7, and not of the level it reaches.
        var price = Economy.Data.GetItemPrice(7, Dal.GetItemIndex(product.Id));
        State.CurrencyOwned = price;

        Controller.OnProductPurchaseClicked(product);

        Assert.Equal(8, ProductState(0).ProductLevel);
        Assert.Equal(0, State.CurrencyOwned, 3);
        Assert.Equal([product.Id], _upgraded);
    }

    // Which product, whether owned, its level, the player level and the money (in the step's price): all refused.
    [Theory]
    [InlineData(1, false, 1, 1, 10.0)]
    [InlineData(0, false, 1, 1, 0.5)]
    [InlineData(0, true, 5, 1, 0.99)]
    [InlineData(0, true, 150, 1, 1e6)]
    public void A_refused_product_press_changes_nothing(int index, bool owned, int productLevel, int playerLevel, double money)
    {
        // The rows separate the reasons for refusal. Product 1 is refused with ten times its
        // price, so money is not the cause; the next two fall short at 0.5 and 0.99 of the price;
        // the last is at level 150 and refused even with a million times the price.
        var product = Dal.GameDefinition.Stages[0].Products[index];
        ProductState(index).IsAcquired = owned;
        ProductState(index).ProductLevel = productLevel;
        State.Level = playerLevel;
        // Money is given as a multiple of the price that applies, which is looked up by level for
        // an owned product and by definition for a new one.
        var price = owned
            ? Economy.Data.GetItemPrice(productLevel, Dal.GetItemIndex(product.Id))
            : Economy.Data.GetItemPrice(product);
        State.CurrencyOwned = money * price;
        var crushables = Spawner.Crushables.Count;

        Controller.OnProductPurchaseClicked(product);

        Assert.Equal(owned, ProductState(index).IsAcquired);
        Assert.Equal(productLevel, ProductState(index).ProductLevel);
        // Compared exactly, without a tolerance, because a refused press must not touch the amount
        // at all.
        Assert.Equal(money * price, State.CurrencyOwned);
        Assert.Empty(_unlocked);
        Assert.Empty(_upgraded);
        Assert.Equal(crushables, Spawner.Crushables.Count);
    }

    [Fact]
    public void A_product_the_stage_state_does_not_know_is_logged_and_neither_sold_nor_paid()
    {
        var stranger = new ProductDefinition { Id = "stranger", Crushable1 = "stranger" };
        // Far more money than needed, so that a lack of it cannot be why the purchase is refused.
        State.CurrencyOwned = 1e12;
        var waiting = State.CurrencyToClaim;
        var experience = State.Experience;
        // Drops what was logged during the boot, so that the check concerns the two calls below,
        // each of which is expected to warn once.
        Logs.Clear();

        Controller.OnProductPurchaseClicked(stranger);
        Controller.OnProductCrushed(stranger);

        Assert.Equal(1e12, State.CurrencyOwned);
        Assert.Equal(waiting, State.CurrencyToClaim);
        Assert.Equal(experience, State.Experience);
        Assert.Empty(_unlocked);
        Assert.Equal(2, Warnings.Count(w => w.Contains("stranger", StringComparison.Ordinal)));
    }
}
