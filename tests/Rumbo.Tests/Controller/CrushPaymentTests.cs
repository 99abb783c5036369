namespace Rumbo.Tests.Controller;

public sealed class CrushPaymentTests : GameFixture
{
    // Running boosts, and the money and experience a crush of the first product at level 1 then pays: the teddy
    // earns 8, twice that under the cash boost.
    [Theory]
    [InlineData(false, false, 8f, 1)]
    [InlineData(true, false, 16f, 1)]
    [InlineData(false, true, 8f, 2)]
    [InlineData(true, true, 16f, 2)]
    public void A_crush_pays_its_revenue_under_the_cash_boost_and_experience_under_the_level_boost(bool cash, bool level, float money, int experience)
    {
        var product = Dal.GameDefinition.Stages[0].Products[0];
        ProductState(0).IsAcquired = true;
        Boosts.State.IsCashBoosted = cash;
        Boosts.State.IsLevelBoosted = level;
        var waiting = State.CurrencyToClaim;
        var xp = State.Experience;

        Controller.OnProductCrushed(product);

        Assert.Equal(waiting + money, State.CurrencyToClaim);
        Assert.Equal(xp + experience, State.Experience);
    }
}
