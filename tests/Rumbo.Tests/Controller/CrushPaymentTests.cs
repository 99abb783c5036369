/*
 * Crushes one owned level-1 product with the cash or level boost switched on directly in the
 * state, and checks that each boost changes only its own payment.
 */
namespace Rumbo.Tests.Controller;

public sealed class CrushPaymentTests : GameFixture
{
    // Running boosts, and the revenue factor and experience a crush of a level-1 product then pays.
    [Theory]
    [InlineData(false, false, 1f, 1)]
    [InlineData(true, false, 2f, 1)]
    [InlineData(false, true, 1f, 2)]
    public void A_crush_pays_its_revenue_under_the_cash_boost_and_experience_under_the_level_boost(bool cash, bool level, float cashFactor, int experience)
    {
        var product = Dal.GameDefinition.Stages[0].Products[0];
        ProductState(0).IsAcquired = true;
        Boosts.State.IsCashBoosted = cash;
        Boosts.State.IsLevelBoosted = level;
        // Ties the factor 2 in the test data to the shipped definition, so a changed boost fails
        // here with a clear cause.
        Assert.Equal(2f, Boosts.Definition.CashBoost.IncreaseCashGain);
        var revenue = Economy.Data.GetItemRevenue(1, Dal.GetItemIndex(product.Id)) * cashFactor;
        var waiting = State.CurrencyToClaim;
        var xp = State.Experience;

        Controller.OnProductCrushed(product);

        // Rounding comes after the factor: a revenue of 2.3 doubled is 4.6 and pays 5.
        Assert.Equal(waiting + MathF.Ceiling(revenue), State.CurrencyToClaim);
        Assert.Equal(xp + experience, State.Experience);
    }
}
