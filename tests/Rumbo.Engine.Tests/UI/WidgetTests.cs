/*
 * Checks how toggles, text fields and buttons react to input over several frames. Input is queued
 * on the host and takes effect when a frame runs, so the tests queue presses, characters and keys,
 * run frames and then compare the widget's state with the events its listeners recorded. The order
 * of queueing matters where a press and typing share a frame.
 */
using System.Numerics;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;

namespace Rumbo.Engine.Tests.UI;

public sealed class WidgetTests : UiFixture
{
    [Fact]
    public void A_toggle_flips_on_each_press_shows_its_checkmark_while_on_and_reports_each_change()
    {
        var node = Place(Canvas.Node, "sound", new Vector2(0.5f), new Vector2(80, 80));
        node.AddComponent<Image>();
        var toggle = node.AddComponent<Toggle>();
        var check = Stretch(node, "check").AddComponent<Image>();
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        // Assigning the checkmark is enough to bring it in line with the toggle's off state,
        // before any frame has run.
        Assert.False(check.Enabled);
        Host.Input.QueueClick(toggle);
        Host.RunFrame();
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);

        Host.Input.QueueClick(toggle);
        Host.RunFrame();
        // The silent change turns the toggle on without a third entry in changes. The last press
        // finds it not interactable, so it stays on; a working press would have turned it off and
        // been recorded.
        toggle.SetIsOnWithoutNotify(true);
        toggle.Interactable = false;
        Host.Input.QueueClick(toggle);
        Host.RunFrame();

        Assert.Equal([true, false], changes);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_text_field_focuses_on_press_takes_typing_within_its_limit_and_submits_on_enter()
    {
        var field = Field(out var text, out var placeholder);
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var submits = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submits.Add);

        // Typing is dropped while no field has the focus.
        Host.Input.QueueCharacter('x');
        Host.RunFrame();
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);

        // The press and the typing share one frame, so focus has to be taken before the characters
        // are handled. The sixth character, "!", exceeds the limit of 5, and the newline character
        // neither submits nor ends editing.
        Host.Input.QueueClick(field);
        foreach (var c in "Hello!")
        {
            Host.Input.QueueCharacter(c);
        }

        Host.Input.QueueCharacter('\n');
        Host.RunFrame();
        Assert.True(field.IsFocused);
        Assert.Equal("Hello", field.Text);
        // The label may carry the caret after the text while the field is focused, so only the
        // beginning is compared here. After submitting, the exact text is expected.
        Assert.StartsWith("Hello", text.Text);
        Assert.False(placeholder.Enabled);

        Host.Input.QueueKeyPress(Key.Backspace);
        // This code point takes two UTF-16 chars. Even after the backspace only one place is left
        // under the limit, so it is refused whole and no half of it ends up in the text.
        Host.Input.QueueCharacter(0x1F600);
        Host.Input.QueueKeyPress(Key.Enter);
        Host.RunFrame();

        Assert.Equal("Hell", field.Text);
        Assert.Equal(["Hell"], submits);
        Assert.Equal(["H", "He", "Hel", "Hell", "Hello", "Hell"], changes);
        Assert.False(field.IsFocused);
        Assert.Equal("Hell", text.Text);
    }

    [Fact]
    public void A_press_elsewhere_ends_editing_and_a_field_that_is_not_interactable_never_focuses()
    {
        var field = Field(out _, out _);
        Host.Input.QueueClick(field);
        Host.RunFrame();
        Assert.Same(field, Ui.FocusedField);

        Host.Input.QueueClick(new Vector2(5, 5));
        // The press at (5, 5) misses the field, and focus is lost in time for the character queued
        // behind it in the same frame to be ignored.
        Host.Input.QueueCharacter('a');
        Host.RunFrame();
        Assert.False(field.IsFocused);
        Assert.Null(Ui.FocusedField);
        Assert.Equal("", field.Text);

        field.Interactable = false;
        Host.Input.QueueClick(field);
        Host.RunFrame();
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_caret_blinks_on_real_time_while_the_field_is_focused()
    {
        var field = Field(out var text, out _);
        field.SetTextWithoutNotify("ab");
        Host.Input.QueueClick(field);
        Host.RunFrame();

        var shown = new HashSet<string>();
        // The frames have to span both caret phases; the set then reduces them to the two distinct
        // texts.
        for (var i = 0; i < 70; i++)
        {
            Host.RunFrame();
            shown.Add(text.Text);
        }

        Assert.Equal(["ab", "ab|"], shown.Order());
    }

    [Fact]
    public void A_button_with_pressed_feedback_dips_and_springs_back_to_its_rest_scale()
    {
        var button = Place(Canvas.Node, "collect", new Vector2(0.5f), new Vector2(100, 100)).AddComponent<Button>();
        button.PressedScale = 0.9f;

        Host.Input.QueueClick(button);
        Host.RunFrame();
        Assert.Equal(0.9f, button.Node.LocalScale.X, 0.001f);

        Host.RunFrames(3);
        // The second press follows soon after the first. The button must still settle at exactly
        // one, so the scale it happens to have when pressed must not be taken as its rest scale.
        Host.Input.QueueClick(button);
        Host.RunFrame();
        Host.RunSeconds(0.5f);

        Assert.Equal(Vector3.One, button.Node.LocalScale);
    }

    private InputField Field(out Label text, out Label placeholder)
    {
        var node = Place(Canvas.Node, "name", new Vector2(0.5f), new Vector2(300, 60));
        node.AddComponent<Image>();
        var field = node.AddComponent<InputField>();
        text = Stretch(node, "text").AddComponent<Label>();
        placeholder = Stretch(node, "placeholder").AddComponent<Label>();
        placeholder.Text = "Your name";
        field.TextLabel = text;
        field.Placeholder = placeholder;
        // Set last, when both labels are attached, so that the empty text shows the placeholder,
        // and without notifying, so that no change is reported.
        field.SetTextWithoutNotify("");
        return field;
    }
}
