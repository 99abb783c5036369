/*
 * Plays the first-run tutorial on a full ScreenFixture and checks the step, title, hand position
 * and saved progress after each action. The main test walks the whole path: unlock a product, tap
 * the wheel, collect, open the car tab, buy auto drive. It then starts a second game on the same
 * store to prove that the finished flag persists. Two shorter tests cover money that is already
 * waiting and a purchase made one step early. The hand helpers compute the area the hand covers on
 * screen, so that it can be checked against the labels around it.
 */
using Rumbo.Engine.Persistence;
using Rumbo.Engine.UI;
using Rumbo.Scenes;
using Rumbo.Tests.UI;
using Rumbo.Tutorial;

namespace Rumbo.Tests.Tutorial;

/// <summary>The first-run tutorial on the real game, driven only by pointer presses on the widgets' places.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Only the first step needs waiting for, since it appears some time after start; later steps
    /// are asserted straight after the click that causes them.
    /// </summary>
    private static void WaitForStep(ScreenFixture game, TutorialStep step) =>
        Assert.True(game.Host.RunUntil(() => game.Tutorial.Step == step, 120), "The tutorial did not reach " + step);

    /// <summary>
    /// Being parented to the target's node is what counts as pointing at it, so a hand merely drawn
    /// over the widget would fail.
    /// </summary>
    private static void AssertHandOn(ScreenFixture game, Widget target, float rotation)
    {
        var hand = game.Tutorial.Hand!;
        Assert.True(hand.ActiveInHierarchy);
        Assert.Same(target.Node, hand.Parent);
        Assert.Equal(rotation, game.Tutorial.HandRotation);
    }

    // The hand as drawn: its box with the outline around it, turned about its fingertip.
    private static UiRect HandAsDrawn(ScreenFixture game)
    {
        var hand = RectTransform.Of(game.Tutorial.Hand!);
        var box = hand.ScreenRect;
        // The pivot is a fraction of the box, so a box at x 100 that is 40 wide with pivot 0.5 has
        // its tip at x 120.
        var tip = new System.Numerics.Vector2(box.X + (box.Width * hand.Pivot.X), box.Y + (box.Height * hand.Pivot.Y));
        const float OUTLINE = 4f;
        // A turn counter-clockwise on screen, where y runs downwards.
        var angle = -game.Tutorial.HandRotation * MathF.PI / 180f;
        // With HandRotation at -90 the angle is +90 degrees, so sin is 1 and cos is 0, and a
        // corner offset (dx, dy) turns into (-dy, dx).
        var (sin, cos) = MathF.SinCos(angle);
        // The bounds start inverted so that the first corner replaces all four of them.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var corner in new[] { (box.X - OUTLINE, box.Y - OUTLINE), (box.Right + OUTLINE, box.Y - OUTLINE), (box.X - OUTLINE, box.Bottom + OUTLINE), (box.Right + OUTLINE, box.Bottom + OUTLINE) })
        {
            var (dx, dy) = (corner.Item1 - tip.X, corner.Item2 - tip.Y);
            var (x, y) = (tip.X + (dx * cos) - (dy * sin), tip.Y + (dx * sin) + (dy * cos));
            (left, top, right, bottom) = (MathF.Min(left, x), MathF.Min(top, y), MathF.Max(right, x), MathF.Max(bottom, y));
        }

        // This is the upright box around the turned corners. It matches the drawn outline exactly
        // for the 0, 180 and -90 degree turns the tutorial tests expect; a slanted hand would get
        // a larger box than it fills.
        return new UiRect(left, top, right - left, bottom - top);
    }

    // The hand covers at most the given share of its own area of any of the labels.
    private static void AssertHandClearOf(ScreenFixture game, IEnumerable<Label> labels, float share)
    {
        var box = HandAsDrawn(game);
        foreach (var label in labels)
        {
            var text = label.Rect.ScreenRect;
            // Both spans are clamped at zero before multiplying. Otherwise a label that is apart
            // in both directions, say by -10 and -5, would count as an overlap of 50.
            var overlap = MathF.Max(0f, MathF.Min(box.Right, text.Right) - MathF.Max(box.X, text.X))
                * MathF.Max(0f, MathF.Min(box.Bottom, text.Bottom) - MathF.Max(box.Y, text.Y));
            // A share of 0 permits no overlap at all, while 0.05 lets a twentieth of the hand's
            // box lie on a label.
            Assert.True(overlap <= share * box.Width * box.Height, $"the hand at {box} covers the label {label.Text} at {text}");
        }
    }

    private static void AssertHandClearOfTabLabels(ScreenFixture game) =>
        AssertHandClearOf(game, game.Switcher.Panels.Select(p => p.Tab!.Node.GetComponentInChildren<Label>()!), 0.05f);

    // Nothing of the waiting amount, its plus sign included, lies under the hand.
    private static void AssertHandClearOfTheWaitingAmount(ScreenFixture game)
    {
        var labels = new List<Label>();
        game.Wallet.CollectButton!.Node.GetComponentsInChildren(labels);
        // The caption is left out by its exact text, so if the button's wording changes, the
        // caption will be held to the strict limit too.
        AssertHandClearOf(game, labels.Where(l => l.Text != "COLLECT"), 0f);
    }

    [Fact]
    public void A_new_player_goes_through_the_tutorial_with_the_pointer_and_never_sees_it_again()
    {
        // The store outlives the first game, and so carries the progress over to the second one.
        var store = PreferenceStore.InMemory();
        using (var game = new ScreenFixture(store))
        {
            var tutorial = game.Tutorial;
            WaitForStep(game, TutorialStep.UnlockProduct);
            Assert.Equal(tutorial.UnlockProdText, tutorial.TitleText!.Text);
            Assert.True(tutorial.TitleBody!.ActiveInHierarchy);
            AssertHandOn(game, game.Products.GetFirstButton()!, 180f);

            // Gives the player enough to buy the first product; the purchase is what moves the
            // tutorial on.
            game.State.CurrencyOwned = 1000;
            game.Click(game.Products.GetFirstButton()!);
            Assert.True(game.StageState.Products[0].IsAcquired);
            Assert.Equal(TutorialStep.TapWheel, tutorial.Step);
            Assert.Equal("Now tap on the wheel to crush it!", tutorial.TitleText.Text);
            AssertHandOn(game, game.Ui.BackPanelButton!, 0f);

            // This tap must not advance the step, because no money is waiting yet. Only a tap made
            // once money waits leads to Collect.
            game.Click(game.RoadPoint);
            Assert.Equal(TutorialStep.TapWheel, tutorial.Step);
            game.TapUntilMoneyWaits();
            game.Click(game.RoadPoint);
            Assert.Equal(TutorialStep.Collect, tutorial.Step);
            Assert.StartsWith("Nice crushing! Don\u2019t forget to collect your money!", tutorial.TitleText.Text);
            AssertHandOn(game, game.Wallet.CollectButton!, -90f);
            AssertHandClearOfTheWaitingAmount(game);

            game.Click(game.Wallet.CollectButton!);
            Assert.True(game.CollectPopup.IsShown);
            // During the tutorial the popup offers only the plain collect button, so the player
            // cannot leave the path through the video.
            Assert.False(game.CollectPopup.RvBtn!.Node.ActiveSelf);
            AssertHandOn(game, game.CollectPopup.CollectBtn!, 0f);

            // The one button left stands in the middle of the card, not beside an empty gap.
            var card = game.CollectPopup.CollectBtn!.Node.Parent!.Parent!;
            var middle = RectTransform.Of(card).ScreenRect.Center.X;
            Assert.Equal(middle, game.CollectPopup.CollectBtn.Rect.ScreenRect.Center.X, 1f);
            // Both amounts are read before the press, because collecting changes them.
            var waiting = game.State.CurrencyToClaim;
            var owned = game.State.CurrencyOwned;

            game.Click(game.CollectPopup.CollectBtn!);
            Assert.Equal(owned + waiting, game.State.CurrencyOwned, 3);
            Assert.Equal(TutorialStep.OpenCarTab, tutorial.Step);
            Assert.True(game.CollectPopup.RvBtn.Node.ActiveSelf);

            // Shown again later, the popup has both buttons side by side.
            game.CollectPopup.Node.SetActive(true);
            // The returning video button pushes the collect button off the middle, so a frame runs
            // before the positions are read.
            game.Host.RunFrame();
            var collectAt = game.CollectPopup.CollectBtn.Rect.ScreenRect.Center.X;
            var videoAt = game.CollectPopup.RvBtn.Rect.ScreenRect.Center.X;
            Assert.True(collectAt < middle && videoAt > middle, "both buttons show again, side by side");
            // Equal distances from the card's middle, within 1 unit, mean the pair is centred as a
            // whole.
            Assert.Equal(middle - collectAt, videoAt - middle, 1f);
            game.CollectPopup.Node.SetActive(false);
            Assert.Equal("Let\u2019s hire a driver to drive the car for you", tutorial.TitleText.Text);
            var carTab = game.Switcher.Panels.Single(p => p.Type == GameSceneBuilder.CAR_TAB).Tab!.GetComponent<Button>()!;
            AssertHandOn(game, carTab, 180f);
            AssertHandClearOfTabLabels(game);

            game.Click(carTab);
            Assert.Equal(TutorialStep.BuyAutoDrive, tutorial.Step);
            var autoDrive = game.Upgrades.AutoDriveUpgradeItem!.PressButton!;
            AssertHandOn(game, autoDrive, 180f);
            AssertHandClearOfTabLabels(game);

            game.Click(autoDrive);
            Assert.Equal(1, game.StageState.CarUpgrades.AutoDriveLevel);
            Assert.Equal(TutorialStep.Finished, tutorial.Step);
            Assert.False(tutorial.Node.ActiveSelf);
            Assert.False(tutorial.Hand!.ActiveSelf);
            Assert.Contains(game.Logs, l => l.Message == TutorialManager.FINISHED_LOG);
            Assert.True(game.State.DidTutorial);
        }

        // The using block above has already disposed of the first game, so its progress must come
        // from the store.
        using var again = new ScreenFixture(store);
        Assert.True(again.State.DidTutorial);
        // Gives the tutorial time to appear, so that the checks below do not pass merely because
        // it had not started yet.
        again.Host.RunSeconds(2f);
        Assert.Equal(TutorialStep.Finished, again.Tutorial.Step);
        Assert.False(again.Tutorial.TitleBody!.ActiveInHierarchy);
        Assert.False(again.Tutorial.Hand!.ActiveInHierarchy);
    }

    [Fact]
    public void Money_already_waiting_lets_the_first_tap_of_the_wheel_step_move_on()
    {
        using var game = new ScreenFixture();
        WaitForStep(game, TutorialStep.UnlockProduct);
        game.State.CurrencyOwned = 1000;
        game.Click(game.Products.GetFirstButton()!);
        // Sets the waiting amount directly, without crushing anything, so the very first tap on
        // the road already meets the condition that the main test had to tap for.
        game.State.CurrencyToClaim = 25;

        game.Click(game.RoadPoint);

        Assert.Equal(TutorialStep.Collect, game.Tutorial.Step);
    }

    [Fact]
    public void Pressing_the_auto_drive_while_the_hand_points_at_the_car_tab_finishes_the_tutorial()
    {
        using var game = new ScreenFixture();
        WaitForStep(game, TutorialStep.UnlockProduct);
        game.State.CurrencyOwned = 1000;
        game.Click(game.Products.GetFirstButton()!);
        game.State.CurrencyToClaim = 25;
        game.Click(game.RoadPoint);
        game.Click(game.Wallet.CollectButton!);
        game.Click(game.CollectPopup.CollectBtn!);
        Assert.Equal(TutorialStep.OpenCarTab, game.Tutorial.Step);

        // The handler is invoked directly and the car tab is never pressed, so the tutorial has to
        // accept the purchase while still in the OpenCarTab step and skip BuyAutoDrive.
        game.Upgrades.AutoDriveUpgradeItem!.PressButton!.OnClick.Invoke();

        Assert.Equal(TutorialStep.Finished, game.Tutorial.Step);
        Assert.True(game.State.DidTutorial);
    }
}
