using System.Numerics;
using Rumbo.Engine.UI;

namespace Rumbo.Engine.Tests.UI;

/// <summary>Text given to a label as characters: the same text as a string would be, without making one.</summary>
public sealed class LabelTextTests : UiFixture
{
    [Fact]
    public void Characters_and_strings_set_the_same_text_and_only_a_change_counts_as_one()
    {
        var label = new Node("figure").AddComponent<Label>();
        label.AutoSize = true;
        label.Wrap = false;
        var box = new Vector2(200, 50);

        label.SetText("12");
        var version = label.TextVersion;
        var shortSize = label.ResolveFontSize(box, EstimatedTextMeasurer.Instance);
        label.SetText("12");
        Assert.Equal(version, label.TextVersion);

        // A longer figure is fitted again: it has to take a smaller size.
        label.SetText("1,234,567 K");
        Assert.NotEqual(version, label.TextVersion);
        Assert.True(label.ResolveFontSize(box, EstimatedTextMeasurer.Instance) < shortSize);
        Assert.Equal("1,234,567 K", label.Text);
        Assert.Equal("1,234,567 K", label.TextSpan.ToString());

        // Reading the string changes nothing; a string set afterwards replaces the characters.
        version = label.TextVersion;
        Assert.Same(label.Text, label.Text);
        Assert.Equal(version, label.TextVersion);
        label.Text = "done";
        Assert.Equal("done", label.TextSpan.ToString());
        label.SetText("");
        Assert.Equal("", label.Text);
        Assert.Equal(0, label.TextSpan.Length);
    }

    [Fact]
    public void Copies_of_a_label_keep_their_own_characters()
    {
        var template = Node.CreateTemplate("price");
        template.AddComponent<Label>().SetText("100");
        var first = Node.Instantiate(template, Canvas.Node).GetComponent<Label>()!;
        var second = Node.Instantiate(template, Canvas.Node).GetComponent<Label>()!;

        first.SetText("250");
        second.SetText("7");

        Assert.Equal("100", template.GetComponent<Label>()!.Text);
        Assert.Equal("250", first.Text);
        Assert.Equal("7", second.Text);
        Assert.Equal(["250", "7"], Ui.BuildDrawList().ToArray().Select(item => ((Label)item.Graphic).Text));
    }

    /// <summary>Every character ten units wide at size 10, so line breaks can be counted by hand.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize;
    }

    // Lines break at the last space that fits, inside a word longer than the line, and at every line break;
    // the height is the lines at the label's line spacing.
    [Theory]
    [InlineData("aaa bbb", 100f, 1)]
    [InlineData("aaa bbb", 50f, 2)]
    [InlineData("aaa bbb ccc", 65f, 3)]
    [InlineData("aaa bbb ccc", 75f, 2)]
    [InlineData("aaaaaaaaaa", 40f, 3)]
    [InlineData("aa\n\nbb", 100f, 3)]
    [InlineData("aaaa bb", 40f, 2)]
    public void A_wrapped_text_measures_the_height_of_its_lines(string text, float width, int lines)
    {
        var label = new Node("text").AddComponent<Label>();
        label.FontSize = 10f;
        label.LineSpacing = 1.5f;
        label.Wrap = true;
        label.Text = text;

        Assert.Equal(lines * 15f, label.MeasureHeight(width, new MonoMeasurer()), 0.01f);
    }
}
