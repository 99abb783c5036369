/*
 * Runs the small UI effects on a bare canvas and checks where they stand at chosen moments. Each
 * test builds its widget through Build, triggers it, advances the host and compares the visible
 * result. Host.RunSeconds serves the effects that follow game time, and RunRealSeconds those that
 * must keep their pace when the game is slowed. The times are picked just before and just after an
 * expected end, so changing a duration means adjusting them too. Fader and Prompter hold the setup
 * that several tests share.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Audio;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Tools;
using Rumbo.Interface;
using Rumbo.Interface.Kit;
using Rumbo.Panels;

namespace Rumbo.Tests.UI;

/// <summary>The small screen pieces: fades, the toast, slides, pop-ins, the fill and blink, the mute button.</summary>
public sealed class EffectsTests : UiScope
{
    /// <summary>
    /// The fade time and start state are set inside the build callback, so they are in place before
    /// the test sees the fader.
    /// </summary>
    private CanvasFader Fader(float fadeTime, bool startState)
    {
        CanvasFader fader = null!;
        Build(canvas =>
        {
            var node = UiKit.Fill(canvas, "Fader");
            node.AddComponent<CanvasGroup>();
            fader = node.AddComponent<CanvasFader>();
            fader.FadeTime = fadeTime;
            fader.StartState = startState;
        });
        return fader;
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void A_fader_starts_in_its_authored_state(bool startState, float alpha)
    {
        var group = Fader(1f, startState).CanvasGroup!;

        Assert.Equal((alpha, startState, startState), (group.Alpha, group.BlocksRaycasts, group.Interactable));
    }

    [Fact]
    public void Show_resumes_from_the_current_alpha_and_takes_input_only_at_the_end()
    {
        var fader = Fader(1f, startState: false);
        var group = fader.CanvasGroup!;
        // Starting halfway leaves 0.5 to cover at 1 per second. After 0.4 s alpha is about 0.9 and
        // input is still off; at 0.55 s the fade has ended and the callback has run once.
        group.Alpha = 0.5f;
        var done = 0;

        fader.Show(() => done++);
        Host.RunSeconds(0.4f);
        Assert.InRange(group.Alpha, 0.85f, 0.95f);
        Assert.False(group.BlocksRaycasts);
        Assert.Equal(0, done);

        Host.RunSeconds(0.15f);
        Assert.Equal((1f, true, true, 1), (group.Alpha, group.BlocksRaycasts, group.Interactable, done));
    }

    /// <summary>
    /// The mirror case of Show: input goes off before any frame runs, while alpha needs the full
    /// second, standing near 0.1 after 0.9 s and at 0 by 1.05 s.
    /// </summary>
    [Fact]
    public void Hide_stops_input_at_once_and_takes_the_full_fade_time_from_alpha_one()
    {
        var fader = Fader(1f, startState: true);
        var group = fader.CanvasGroup!;
        var done = 0;

        fader.Hide(() => done++);
        Assert.False(group.BlocksRaycasts);
        Assert.False(group.Interactable);
        Host.RunSeconds(0.9f);
        Assert.InRange(group.Alpha, 0.05f, 0.15f);
        Assert.Equal(0, done);

        Host.RunSeconds(0.15f);
        Assert.Equal((0f, 1), (group.Alpha, done));
    }

    /// <summary>
    /// Hide is cut off halfway, so its callback must never run, even though more time passes than
    /// it would have needed. Show also has to accept a null callback.
    /// </summary>
    [Fact]
    public void A_fade_cancels_the_one_running_before_it()
    {
        var fader = Fader(1f, startState: true);
        var hidden = 0;
        fader.Hide(() => hidden++);
        Host.RunSeconds(0.5f);

        fader.Show(null);
        Host.RunSeconds(1f);

        Assert.Equal(0, hidden);
        Assert.Equal(1f, fader.CanvasGroup!.Alpha);
    }

    private MessagePrompter Prompter()
    {
        MessagePrompter prompter = null!;
        Build(canvas =>
        {
            var toast = UiKit.Anchored(canvas, "Toast", new Vector2(0.5f, 0f), new Vector2(400, 60));
            var appear = toast.AddComponent<UIAppearance>();
            appear.PivotOnScreen = new Vector2(0.5f, 0f);
            // The two pivots differ by 3 in y, which moves the toast by three times its own height
            // between hidden and shown.
            appear.PivotOffScreen = new Vector2(0.5f, 3f);
            prompter = toast.AddComponent<MessagePrompter>();
            prompter.PanelAppearer = appear;
            prompter.MessageText = UiKit.Text(UiKit.Fill(toast, "Text"), "", 20f, Color.White);
            prompter.BodyToColor = UiKit.Panel(toast, Color.White);
        });
        return prompter;
    }

    /// <summary>
    /// Only a completed purchase gets the good colour. The undefined value 42 must still show the
    /// toast, with no text and in the bad colour, rather than throw.
    /// </summary>
    [Theory]
    [InlineData(MessageType.NoCoins, "not enough coins", false)]
    [InlineData(MessageType.NoGems, "not enough gems", false)]
    [InlineData(MessageType.NoSlots, "no slot available", false)]
    [InlineData(MessageType.PurchaseFailed, "Purchase failed", false)]
    [InlineData(MessageType.PurchaseCompleted, "Purchase completed!", true)]
    [InlineData(MessageType.NoVideos, "no videos available", false)]
    [InlineData((MessageType)42, "", false)]
    public void The_toast_shows_each_message_with_its_colour(MessageType type, string text, bool good)
    {
        var prompter = Prompter();

        prompter.ShowMessage(type, 2.4f);

        Assert.Equal(text, prompter.MessageText!.Text);
        Assert.Equal(good ? prompter.GoodColor : prompter.BadColor, prompter.BodyToColor!.Color);
        Assert.True(prompter.PanelAppearer!.IsShown);
    }

    [Fact]
    public void The_toast_hides_on_real_time_while_the_game_is_slowed()
    {
        var prompter = Prompter();
        // At a tenth of the speed, 2.5 real seconds are only 0.25 s of game time, so a delay
        // counted in game time would leave the message up at the end.
        Time.TimeScale = 0.1f;

        prompter.ShowMessage(MessageType.NoVideos, 2.4f);
        RunRealSeconds(2.3f);
        Assert.Equal("no videos available", prompter.ShownMessage);
        RunRealSeconds(0.2f);

        Assert.Null(prompter.ShownMessage);
        Assert.False(prompter.PanelAppearer!.IsShown);
    }

    /// <summary>
    /// The first message would expire at 2.4 s and the second, sent at 2 s, at 4.4 s. The check at
    /// 4 s fails if the first timer still hides the toast, and the one at 4.5 s if the second never
    /// does.
    /// </summary>
    [Fact]
    public void A_second_message_within_the_delay_stays_for_its_full_duration()
    {
        var prompter = Prompter();
        prompter.ShowMessage(MessageType.NoCoins, 2.4f);
        RunRealSeconds(2f);

        prompter.ShowMessage(MessageType.NoVideos, 2.4f);
        RunRealSeconds(2f);
        Assert.Equal("no videos available", prompter.ShownMessage);
        Assert.True(prompter.PanelAppearer!.IsShown);
        RunRealSeconds(0.5f);

        Assert.Null(prompter.ShownMessage);
    }

    [Fact]
    public void The_m_key_shows_the_no_slot_message()
    {
        var prompter = Prompter();

        Host.Input.QueueKeyPress(Engine.Input.Key.M);
        // A queued key press is seen only when the next frame reads the input.
        Host.RunFrame();

        Assert.Equal("no slot available", prompter.ShownMessage);
    }

    [Fact]
    public void A_slide_follows_the_last_request_and_lands_on_its_pivot()
    {
        UIAppearance appear = null!;
        Build(canvas =>
        {
            var node = UiKit.Anchored(canvas, "Panel", new Vector2(0.5f, 0f), new Vector2(200, 100));
            UiKit.Panel(node, Color.White);
            appear = node.AddComponent<UIAppearance>();
            appear.PivotOnScreen = new Vector2(0.5f, 0f);
            appear.PivotOffScreen = new Vector2(0.5f, 2f);
            appear.UseFade = true;
        });
        var rect = RectTransform.Of(appear.Node);
        var image = appear.GetComponent<Image>()!;

        // Without a transition the pivot jumps at once, so no frame is needed before the check.
        appear.Show(false, useTransition: false);
        Assert.Equal(new Vector2(0.5f, 2f), rect.Pivot);

        appear.Show(true, useTransition: true);
        Assert.True(appear.IsShown);
        // Three frames leave the slide under way, so the reversal below has to take over a running
        // one.
        Host.RunFrames(3);
        appear.Show(false, useTransition: true);
        // IsShown follows the request and not the position, so it is already false while the panel
        // is still moving.
        Assert.False(appear.IsShown);
        Host.RunSeconds(0.4f);

        Assert.Equal(new Vector2(0.5f, 2f), rect.Pivot);
        // With UseFade on, the image's alpha travels along with the pivot and must also reach its
        // end.
        Assert.Equal(0f, image.Alpha);

        appear.ResetAndShow();
        Host.RunSeconds(0.4f);
        Assert.Equal((new Vector2(0.5f, 0f), 1f), (rect.Pivot, image.Alpha));
    }

    [Fact]
    public void A_pop_in_ends_at_the_authored_scale_each_time_the_node_is_enabled()
    {
        ScaleAppearance pop = null!;
        Build(canvas =>
        {
            var node = UiKit.Anchored(canvas, "Card", new Vector2(0.5f), new Vector2(100, 100));
            // The scale is set before the component is added, so that 0.8 is the authored size it
            // has to return to, not 1.
            node.LocalScale = new Vector3(0.8f);
            pop = node.AddComponent<ScaleAppearance>();
        });
        Host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(0.8f), pop.Node.LocalScale);

        // Enabling again starts from zero. Ending at 0.8 a second time shows that the remembered
        // scale was not overwritten by a value from the animation itself.
        pop.Node.SetActive(false);
        pop.Node.SetActive(true);
        Assert.Equal(Vector3.Zero, pop.Node.LocalScale);
        Host.RunSeconds(0.5f);

        Assert.Equal(new Vector3(0.8f), pop.Node.LocalScale);
    }

    [Fact]
    public void The_fill_animation_fills_then_blinks_eight_steps_and_ends_hidden()
    {
        FillAnimation fill = null!;
        Build(canvas =>
        {
            var node = UiKit.Anchored(canvas, "Fill", new Vector2(0.5f), new Vector2(100, 100));
            var image = UiKit.Panel(node, Color.White);
            image.FillMethod = ImageFillMethod.Radial;
            fill = node.AddComponent<FillAnimation>();
        });
        var image = fill.Image!;
        var seen = new List<bool>();

        fill.Animate();
        Assert.Equal(0f, image.FillAmount);
        RunRealSeconds(0.34f);
        Assert.Equal(1f, image.FillAmount);
        // Used for sampling rather than for its result: the condition runs repeatedly, notes a
        // state only when it differs from the last one, and stops once the host's real time passes
        // 1.5 s.
        Host.RunUntil(() =>
        {
            // The count is tested first because indexing from the end of an empty list would
            // throw.
            if (seen.Count == 0 || seen[^1] != image.Enabled)
            {
                seen.Add(image.Enabled);
            }

            return Host.Time.RealTime > 1.5f;
        });

        // Eight alternating states starting with visible must end with hidden, so an odd number of
        // steps would leave the image on screen.
        Assert.Equal([true, false, true, false, true, false, true, false], seen);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void The_mute_button_mutes_on_the_first_press_and_restores_on_the_second()
    {
        SoundsButton sounds = null!;
        var muted = Sprite.Symbol("sound-off");
        var on = Sprite.Symbol("sound-on");
        Build(canvas =>
        {
            var node = UiKit.Anchored(canvas, "Sound", new Vector2(0.5f), new Vector2(80, 80));
            UiKit.Button(node, Color.White, 4f);
            sounds = node.AddComponent<SoundsButton>();
            sounds.Icon = UiKit.Picture(UiKit.Fill(node, "Icon"), on, Color.White);
            // The order matters: index 0 is the picture for muted and index 1 the one for sound
            // on.
            sounds.IconSprites = [muted, on];
        });
        var button = sounds.GetComponent<Button>()!;

        Click(button);
        Assert.Equal((0f, muted, true), (AudioListener.Volume, sounds.Icon!.Sprite, sounds.IsMuted));

        Click(button);
        Assert.Equal((1f, on, false), (AudioListener.Volume, sounds.Icon.Sprite, sounds.IsMuted));
    }

    [Fact]
    public void Random_placement_never_turns_an_object_further_than_its_limit_nor_about_another_axis()
    {
        var placements = new List<RandomPlacement>();
        Build(canvas =>
        {
            for (var i = 0; i < 200; i++)
            {
                var placement = new Node("Deco" + i).AddComponent<RandomPlacement>();
                placement.MaxYRot = 15f;
                placement.IsZMirrorable = true;
                // Seeds 0 to 199 give a varied yet repeatable set of placements.
                placement.Random = new Random(i);
                placements.Add(placement);
            }
        });

        // For a turn about Y alone the quaternion has Y = sin(a/2) and W = cos(a/2), so twice
        // their arctangent gives back the angle; Y 0.1305 and W 0.9914 come out as 15 degrees.
        var angles = placements.Select(p => 2f * MathF.Atan2(p.Node.LocalRotation.Y, p.Node.LocalRotation.W) * 180f / MathF.PI).ToList();
        // The extra 0.001 absorbs rounding in the conversion.
        Assert.All(angles, a => Assert.InRange(a, -15.001f, 15.001f));
        // The widest possible spread is 30 degrees, so more than 20 shows that the turns really
        // vary in both directions.
        Assert.True(angles.Max() - angles.Min() > 20f);
        Assert.All(placements, p => Assert.Equal((0f, 0f), (p.Node.LocalRotation.X, p.Node.LocalRotation.Z)));
        // Together with the next check this shows that mirroring is a random choice, made for some
        // placements and not for others.
        Assert.Contains(placements, p => p.Node.LocalScale == new Vector3(1f, 1f, -1f));
        Assert.Contains(placements, p => p.Node.LocalScale == Vector3.One);
    }

    [Fact]
    public void A_text_adapter_reaches_the_label_added_after_it_and_names_a_node_without_one()
    {
        TextAdapter adapter = null!;
        TextAdapter bare = null!;
        Build(canvas =>
        {
            adapter = UiKit.Fill(canvas, "Titled").AddComponent<TextAdapter>();
            bare = UiKit.Fill(canvas, "Bare").AddComponent<TextAdapter>();
        });

        // The label arrives after the adapter, so the adapter must look it up when it is used and
        // not only when it is created.
        var label = adapter.Node.AddComponent<Label>();
        adapter.text = "hello";
        adapter.color = Color.Black;

        Assert.Equal(("hello", Color.Black), (label.Text, label.Color));
        Assert.Same(label.Rect, adapter.rectTransform);
        // Reading the text without a label must throw, and the message has to carry the node's
        // name so that the faulty node can be found.
        var error = Assert.Throws<InvalidOperationException>(() => bare.text);
        Assert.Contains("Bare", error.Message);
    }
}
