/*
 * Tests the debug panel in two settings. The first tests run it inside the full game, where it
 * must exist only in debug mode, stay clear of the stage list and act on the real state. The
 * others build a bare panel through the Panel helper, which varies the configuration and the ads
 * manager to show when the panel or its ads button removes itself.
 */
using Rumbo.Ads;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Interface.Kit;
using Rumbo.Panels;
using Rumbo.Services.Configuration;

namespace Rumbo.Tests.UI;

/// <summary>The developer's panel: there in debug mode only, opened by its toggle, bending progress on request.</summary>
public sealed class DebugPanelTests
{
    [Fact]
    public void In_debug_mode_the_toggle_leaves_every_stage_row_of_the_open_list_to_its_press()
    {
        using var game = new ScreenFixture(debug: true);
        var toggle = game.Find<DebugPanel>().ToggleButton!;
        // The extra frames let the list finish opening before its rectangle is read.
        game.Click(game.Stages.AccessButton!, frames: 30);

        var list = RectTransform.Of(game.Stages.Node).ScreenRect;
        var debug = toggle.ScreenRect;
        // Screen y runs downwards, so a toggle whose top is at or past the list's bottom lies
        // entirely below it.
        Assert.True(debug.Y >= list.Bottom, $"the DEBUG button at {debug} covers the stage list at {list}");
        foreach (var row in game.Stages.StageRows)
        {
            var rect = RectTransform.Of(row.Node).ScreenRect;
            // Samples near the left edge, in the middle and on the row's own button, since an
            // overlapping toggle might cover just one part of a row.
            foreach (var point in new[] { new System.Numerics.Vector2(rect.X + 4f, rect.Center.Y), rect.Center, row.Button!.ScreenCenter })
            {
                Assert.NotSame(toggle, game.UiSystem.HitTest(point));
            }
        }

        // Guards the checks above from passing only because the toggle cannot be hit anywhere.
        Assert.Same(toggle, game.UiSystem.HitTest(toggle.ScreenCenter));
    }

    [Fact]
    public void In_debug_mode_the_toggle_opens_and_closes_the_panel_and_its_buttons_work()
    {
        using var game = new ScreenFixture(debug: true);
        var debug = game.Find<DebugPanel>();
        Assert.False(debug.Panel!.ActiveSelf);

        game.Click(debug.ToggleButton!);
        Assert.True(debug.Panel.ActiveInHierarchy);
        var owned = game.State.CurrencyOwned;
        game.Click(debug.Panel.FindChild("DoubleCoins")!.GetComponent<Button>()!);
        Assert.Equal(2 * owned, game.State.CurrencyOwned);

        // A marker key that deleting the progress must remove; the game must still have a state
        // afterwards.
        game.Host.Preferences.SetString("Sounds", "x");
        game.Click(debug.Panel.FindChild("DeleteProgress")!.GetComponent<Button>()!);
        Assert.False(game.Host.Preferences.HasKey("Sounds"));
        Assert.NotNull(game.State);

        // FreeShopMode is static, so its value is kept here and put back below for the tests that
        // follow.
        var freeShop = DebugPanel.FreeShopMode;
        game.Click(debug.Panel.FindChild("FreeShop")!.GetComponent<Button>()!);
        Assert.NotEqual(freeShop, DebugPanel.FreeShopMode);
        DebugPanel.FreeShopMode = freeShop;

        game.Click(debug.ToggleButton!);
        Assert.False(debug.Panel.ActiveSelf);
    }

    [Fact]
    public void Without_debug_mode_the_screen_has_no_debug_panel()
    {
        using var game = new ScreenFixture();

        // Find throws when the component is absent, so the exception is the proof that no panel
        // was built.
        Assert.Throws<InvalidOperationException>(() => game.Find<DebugPanel>());
    }

    /// <summary>
    /// A null debugMode means no GameConfiguration exists at all, which differs from one that says
    /// false. The configuration and ads nodes are made before the panel, so it can find them when
    /// it starts.
    /// </summary>
    private static DebugPanel Panel(UiScope scope, bool? debugMode, bool withAds)
    {
        DebugPanel panel = null!;
        scope.Build(canvas =>
        {
            if (debugMode is { } debug)
            {
                var configuration = new Node("Configuration");
                // The node stays inactive until the flag is written, so the component does not
                // become active with the default value.
                configuration.SetActive(false);
                configuration.AddComponent<GameConfiguration>()._debugMode = debug;
                configuration.SetActive(true);
            }

            if (withAds)
            {
                new Node("Ads").AddComponent<AdsManager>();
            }

            panel = UiKit.Fill(canvas, "Debug").AddComponent<DebugPanel>();
            panel.ToggleButton = UiKit.Fill(panel.Node, "Toggle").AddComponent<Button>();
            var ads = UiKit.Fill(panel.Node, "Ads");
            panel.AdsButton = ads.AddComponent<Button>();
            panel.AdsBtnText = UiKit.Text(ads, "", 16f, Color.White);
            panel.Panel = UiKit.Fill(panel.Node, "Panel");
        });
        // Runs a frame so that the panel has started, and removed what it does not need, before
        // the test looks at it.
        scope.Host.RunFrame();
        return panel;
    }

    [Fact]
    public void The_ads_button_reads_and_flips_the_ads_managers_delivery()
    {
        using var scope = new UiScope();
        var panel = Panel(scope, debugMode: true, withAds: true);
        Assert.Equal(DebugPanel.ADS_ON, panel.AdsBtnText!.Text);

        scope.Click(panel.AdsButton!);

        // One press must change both the manager's flag and the button text, which the check
        // before the click showed as on.
        Assert.False(AdsManager.instance!.Deliver);
        Assert.Equal(DebugPanel.ADS_OFF, panel.AdsBtnText.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(null, true)]
    [InlineData(null, false)]
    public void The_panel_leaves_when_debug_mode_is_off_and_its_ads_button_when_there_are_no_ads(bool? debugMode, bool withAds)
    {
        using var scope = new UiScope();
        var panel = Panel(scope, debugMode, withAds);

        // A null compared with true gives false, so a missing configuration counts as debug mode
        // off.
        var stays = debugMode == true;
        Assert.Equal(!stays, panel.Node.IsDestroyed);
        // The ads button sits under the panel's node and goes with it. It goes alone only in the
        // (true, false) row, where the panel stays but no ads manager exists.
        Assert.Equal(!stays || !withAds, panel.AdsButton!.Node.IsDestroyed);
    }
}
