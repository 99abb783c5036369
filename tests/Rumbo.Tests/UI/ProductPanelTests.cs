/*
 * Exercises the products panel inside the booted game. Tests write the player's level, wallet and
 * product states straight into the game state, then call RefreshView or move money through
 * EconomyManager to bring the items up to date, and finally read labels, tints and the grey flag.
 * Others click an item and follow the press to the purchase event and the product state. Small
 * index-based helpers connect an item with its state and price.
 */
using Rumbo.Economy;
using Rumbo.Engine;
using Rumbo.Model;
using Rumbo.Panels;

namespace Rumbo.Tests.UI;

/// <summary>The products panel on the real screen: each item's look in each state, and what a press does.</summary>
public sealed class ProductPanelTests : IDisposable
{
    private readonly ScreenFixture _game = new();

    /// <summary>
    /// Read from the manager on each use, since one test swaps the whole economy for another.
    /// </summary>
    private EconomyData Economy => EconomyManager.instance!.Data;

    private ProductItemUI Item(int index) => _game.Products.ProductItems[index];

    /// <summary>
    /// Uses the same index as Item, which holds only while the stage's states lie in the order of
    /// the items. The test that removes a state therefore looks it up by product id instead.
    /// </summary>
    private ProductState ProductState(int index) => _game.StageState.Products[index];

    private double PriceOf(int index) => Economy.GetItemPrice(Item(index).ProductDefinition!);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_panel_has_one_item_per_product_of_the_stage_in_order_and_hides_its_template()
    {
        // The expected list comes from the stage the player is on, and ids are compared in
        // sequence, so a swapped pair fails as well as a missing item.
        var products = _game.Dal.GameDefinition.Stages[_game.State.StageIndex].Products;

        Assert.Equal(products.Select(p => p.Id), _game.Products.ProductItems.Select(i => i.ProductDefinition!.Id));
        Assert.False(_game.Products.OriginalItem!.Node.ActiveSelf);
        Assert.All(_game.Products.ProductItems, i => Assert.True(i.Node.ActiveInHierarchy));
        Assert.Same(Item(0).GetComponent<Engine.UI.Button>(), _game.Products.GetFirstButton());
    }

    public enum Look
    {
        Locked,
        ReadyToUnlock,
        Owned,
    }

    /// <summary>
    /// Levels 2 and 3 lie on either side of item 1's unlock level. The owned look is tried at an
    /// ordinary product level and at 50, where the icon changes, to show that labels and tint do
    /// not depend on it.
    /// </summary>
    public static TheoryData<Look, int, bool, int> States => new()
    {
        // look, player level, acquired, product level (item 1 unlocks at player level 3)
        { Look.Locked, 2, false, 1 },
        { Look.ReadyToUnlock, 3, false, 1 },
        { Look.Owned, 3, true, 7 },
        { Look.Owned, 3, true, 50 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void An_item_shows_its_state(Look look, int playerLevel, bool acquired, int productLevel)
    {
        var definition = Item(1).ProductDefinition!;
        _game.State.Level = playerLevel;
        ProductState(1).IsAcquired = acquired;
        ProductState(1).ProductLevel = productLevel;
        // With an empty wallet no row can afford its price, so the grey check at the end holds for
        // the three looks alike.
        _game.State.CurrencyOwned = 0;

        _game.Products.RefreshView();

        var item = Item(1);
        var price = EconomyUtils.BigNumberToString(PriceOf(1));
        // For an owned item the unlock label is hidden and its text does not matter, so the
        // expected text is the label's own and that comparison passes by design. The level label,
        // in contrast, is expected in each look, even before the product is bought.
        var (unlockShown, unlockText, cost, infoShown, tint) = look switch
        {
            Look.Locked => (true, "LVL " + definition.LevelToUnlock, "LOCKED", false, new Color(0, 0, 0, 179)),
            Look.ReadyToUnlock => (true, "UNLOCK", price, false, new Color(0, 0, 0, 179)),
            _ => (false, item.UnlockLabel!.Text, price, true, Color.White),
        };
        Assert.Equal(unlockShown, item.UnlockLabel!.Node.ActiveSelf);
        Assert.Equal(unlockText, item.UnlockLabel.Text);
        Assert.Equal(cost, item.UpgradeCostLabel!.Text);
        Assert.Equal(infoShown, item.InfoSection!.ActiveSelf);
        Assert.Equal(tint, item.Icon!.Color);
        Assert.Equal(look == Look.Locked, item.IsLocked);
        Assert.Equal("LVL " + productLevel, item.LevelLabel!.Text);
        Assert.Equal("+" + EconomyUtils.BigNumberToString(Economy.GetItemRevenue(definition)), item.EarningsLabel!.Text);
        Assert.True(item.IsGrey);
    }

    [Fact]
    public void A_product_with_no_unlock_price_reads_free()
    {
        // The first product's unlock price is the economy's first unit price; an economy where it is 0 makes it free.
        EconomyManager.instance!.Data = new EconomyData(Economy.PlayerLevels, firstUnitPrice: 0);

        _game.Products.RefreshView();

        Assert.Equal("FREE", Item(0).UpgradeCostLabel!.Text);
        Assert.False(Item(0).IsGrey);
    }

    /// <summary>
    /// Each 50 levels fill the bar once: level 49 gives 49/50, level 50 moves to the second look
    /// with an empty bar, 99 is again 49/50, and 100 reaches the third look.
    /// </summary>
    [Theory]
    [InlineData(49, 0, 49f / 50f)]
    [InlineData(50, 1, 0f)]
    [InlineData(99, 1, 49f / 50f)]
    [InlineData(100, 2, 0f)]
    public void The_look_changes_at_levels_50_and_100_and_the_bar_starts_again(int level, int look, float fill)
    {
        var definition = Item(0).ProductDefinition!;
        ProductState(0).IsAcquired = true;
        ProductState(0).ProductLevel = level;

        _game.Products.RefreshView();

        // The look number picks the crushable whose icon the item must show: 0, 1 or 2 for the
        // first, second or third.
        var expected = new[] { definition.Crushable1, definition.Crushable2, definition.Crushable3 }[look];
        var provider = _game.Find<Rumbo.Spawning.CrushableProvider>();
        Assert.Same(provider.GetProductContent(expected)!.Icon, Item(0).Icon!.Sprite);
        Assert.Equal(fill, Item(0).ItemProgressFill!.FillAmount, 5);
    }

    [Fact]
    public void A_product_at_the_top_level_reads_max_and_stays_grey_whatever_the_wallet()
    {
        ProductState(0).IsAcquired = true;
        ProductState(0).ProductLevel = EconomyManager.instance!.MaxUpgradeLevel;
        _game.Products.RefreshView();

        // Money arrives after the refresh, so this checks the reaction to a currency change: even
        // a huge sum must not clear the grey of a finished product.
        EconomyManager.instance.AddCurrencyOwned(1e30);

        Assert.Equal("MAX", Item(0).UpgradeCostLabel!.Text);
        Assert.True(Item(0).IsGrey);
    }

    [Fact]
    public void An_owned_item_greys_while_the_wallet_is_short_and_clears_when_money_arrives()
    {
        _game.State.CurrencyOwned = 0;
        ProductState(0).IsAcquired = true;
        _game.Products.RefreshView();
        Assert.True(Item(0).IsGrey);

        // Adds exactly the price to an empty wallet, so equality has to be enough. No refresh
        // follows; the currency change alone must clear the grey.
        EconomyManager.instance!.AddCurrencyOwned(PriceOf(0));

        Assert.False(Item(0).IsGrey);
    }

    [Fact]
    public void A_level_up_to_the_unlock_level_turns_locked_into_unlock_and_then_the_grey_follows_the_wallet()
    {
        var definition = Item(1).ProductDefinition!;
        _game.State.Level = (int)definition.LevelToUnlock - 1;
        // Large enough to pay for the product, as the cleared grey at the end confirms, so the
        // first grey can come only from the level lock.
        _game.State.CurrencyOwned = 1e12;
        _game.Products.RefreshView();
        Assert.Equal("LOCKED", Item(1).UpgradeCostLabel!.Text);
        Assert.True(Item(1).IsGrey);

        _game.State.Level = (int)definition.LevelToUnlock;
        _game.Products.RefreshView();

        Assert.Equal("UNLOCK", Item(1).UnlockLabel!.Text);
        Assert.False(Item(1).IsGrey);
    }

    [Fact]
    public void A_missing_product_state_is_created_fresh_at_the_first_refresh()
    {
        // The id is taken before the removal because later states move up one index once the entry
        // is gone.
        var id = Item(2).ProductDefinition!.Id;
        _game.StageState.Products.RemoveAll(p => p.ProductId == id);

        _game.Products.RefreshView();

        var added = Assert.Single(_game.StageState.Products, p => p.ProductId == id);
        Assert.Equal((1, false), (added.ProductLevel, added.IsAcquired));
    }

    [Fact]
    public void Pressing_a_grey_item_still_reaches_the_controller_which_refuses_it()
    {
        var pressed = new List<string>();
        // Added beside the game's own handler, which therefore still runs and has the chance to
        // refuse the purchase.
        _game.Products.OnPurchaseProductClicked += d => pressed.Add(d.Id);
        _game.State.CurrencyOwned = 0;
        _game.Products.RefreshView();

        _game.Click(Item(1).PressButton!);
        // The icon on the button is a press target of its own, so two clicks must give two events
        // for the same product.
        _game.Click(Item(1).PressIcon!);

        Assert.Equal([Item(1).ProductDefinition!.Id, Item(1).ProductDefinition!.Id], pressed);
        Assert.False(ProductState(1).IsAcquired);
    }

    [Fact]
    public void Buying_the_first_product_with_enough_money_unlocks_it_and_the_item_springs()
    {
        _game.State.CurrencyOwned = PriceOf(0);
        // The wallet was written directly, so the view is told about the new balance before the
        // press.
        EconomyManager.instance!.UpdateCurrencyView();

        // Runs a single frame instead of the usual two, to catch the spring near its start while
        // the scale is still below 1. After 0.3 seconds it must be back at full size.
        _game.Click(_game.Products.GetFirstButton()!, frames: 1);

        Assert.True(ProductState(0).IsAcquired);
        Assert.False(Item(0).UnlockLabel!.Node.ActiveSelf);
        Assert.True(Item(0).Node.LocalScale.X < 1f);
        _game.Host.RunSeconds(0.3f);
        Assert.Equal(1f, Item(0).Node.LocalScale.X, 3);
    }
}
