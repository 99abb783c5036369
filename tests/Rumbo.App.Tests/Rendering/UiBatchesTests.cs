/*
 * Checks how UiBatches sorts widgets into groups that share a texture, without needing a window.
 * The tests add widgets in drawing order with a texture and a box, then walk the groups through
 * First and Next. Two tests compare the groups, written out by Describe, with a hand-worked
 * answer; the third adds random widgets and checks the rules themselves: overlapping widgets keep
 * their order, a group has one texture, and grouping really saves groups.
 */
using Rumbo.Engine.Raylib.UI;
using Rumbo.Engine.UI;

namespace Rumbo.App.Tests.Rendering;

/// <summary>Grouping widgets by texture: fewer groups, and never a change to what covers what.</summary>
public sealed class UiBatchesTests
{
    private const uint WHITE = 1;
    private const uint FONT = 2;
    private const uint ICON = 3;

    /// <summary>
    /// In the expected text a bar separates groups in drawing order and the numbers are widget
    /// positions. In the first case widget 2 does not touch caption 1, so it passes that group and
    /// joins widget 0; widget 3 then joins caption 1, giving "0 2 | 1 3".
    /// </summary>
    public static TheoryData<string, (uint Texture, float X, float Y, float W, float H)[], string> Cases => new()
    {
        {
            "a row of buttons: every panel, then every caption",
            [(WHITE, 0, 0, 100, 40), (FONT, 10, 5, 80, 30), (WHITE, 120, 0, 100, 40), (FONT, 130, 5, 80, 30)],
            "0 2 | 1 3"
        },
        {
            "a panel over a caption may not pass it",
            [(FONT, 0, 0, 100, 40), (ICON, 10, 10, 20, 20), (WHITE, 0, 0, 100, 40), (FONT, 10, 5, 80, 30)],
            "0 | 1 | 2 | 3"
        },
        {
            "a label joins the last group of its font when the icon between lies elsewhere",
            [(WHITE, 0, 0, 500, 60), (ICON, 5, 5, 50, 50), (FONT, 60, 5, 100, 30), (WHITE, 0, 70, 500, 60), (ICON + 1, 5, 75, 50, 50), (FONT, 60, 75, 100, 30)],
            "0 3 | 1 | 2 5 | 4"
        },
        {
            "boxes that only touch share no pixel",
            [(WHITE, 0, 0, 50, 50), (FONT, 50, 0, 50, 50), (WHITE, 100, 0, 50, 50)],
            "0 2 | 1"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Widgets_join_an_earlier_group_of_their_texture_only_past_groups_they_do_not_touch(
        string what, (uint Texture, float X, float Y, float W, float H)[] widgets, string expected)
    {
        var batches = new UiBatches();
        batches.Start(widgets.Length);
        for (var i = 0; i < widgets.Length; i++)
        {
            var (texture, x, y, w, h) = widgets[i];
            batches.Add(i, texture, new UiRect(x, y, w, h));
        }

        Assert.True(expected == Describe(batches), $"{what}: got {Describe(batches)}");
    }

    [Fact]
    public void A_widget_drawn_alone_is_passed_only_by_widgets_that_do_not_touch_it()
    {
        var batches = new UiBatches();
        batches.Start(5);
        batches.Add(0, WHITE, new UiRect(0, 0, 100, 100));
        batches.Add(1, FONT, new UiRect(200, 0, 100, 40));
        batches.AddAlone(2, new UiRect(0, 0, 100, 100));
        // Shares a texture with widget 0 but overlaps widget 2, which was drawn alone, so it
        // cannot pass it and opens a group of its own. Widget 4 touches neither 2 nor 3 and can go
        // back to join widget 1.
        batches.Add(3, WHITE, new UiRect(50, 50, 100, 100));
        batches.Add(4, FONT, new UiRect(220, 50, 40, 40));

        Assert.Equal("0 | 1 4 | 2 | 3", Describe(batches));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Any_two_widgets_that_share_pixels_are_drawn_in_their_first_order_and_each_group_has_one_texture(int seed)
    {
        // A fixed seed repeats the same layout on each run, so a failure can be reproduced.
        var random = new Random(seed);
        const int COUNT = 120;
        var textures = new uint[COUNT];
        var boxes = new UiRect[COUNT];
        var batches = new UiBatches();
        batches.Start(COUNT);
        for (var i = 0; i < COUNT; i++)
        {
            // The upper bound is exclusive, so textures run from 1 to 4 and 0 stays free to mark
            // widgets drawn alone.
            textures[i] = (uint)random.Next(1, 5);
            boxes[i] = new UiRect(random.Next(0, 500), random.Next(0, 900), random.Next(5, 120), random.Next(5, 60));
            if (random.Next(20) == 0)
            {
                batches.AddAlone(i, boxes[i]);
                textures[i] = 0;
            }
            else
            {
                batches.Add(i, textures[i], boxes[i]);
            }
        }

        var drawnAt = new int[COUNT];
        // -1 means not drawn yet, which lets the walk below catch a widget that is listed twice.
        Array.Fill(drawnAt, -1);
        var position = 0;
        for (var group = 0; group < batches.Count; group++)
        {
            var first = batches.First(group);
            // A group is a chain of widget positions that ends with a negative number.
            for (var i = first; i >= 0; i = batches.Next(i))
            {
                Assert.Equal(textures[first], textures[i]);
                Assert.Equal(-1, drawnAt[i]);
                drawnAt[i] = position++;
            }
        }

        // Since no widget was met twice, reaching the full count means none was left out.
        Assert.Equal(COUNT, position);
        for (var a = 0; a < COUNT; a++)
        {
            // b was added after a, so wherever their boxes overlap b must still be drawn later.
            for (var b = a + 1; b < COUNT; b++)
            {
                if (Overlap(boxes[a], boxes[b]))
                {
                    Assert.True(drawnAt[a] < drawnAt[b], $"widget {b} now lies under widget {a}");
                }
            }
        }

        // Groups of one widget each would pass all the checks above, so this also demands merging:
        // fewer than 90 groups for 120 widgets.
        Assert.True(batches.Count < COUNT * 3 / 4, $"{batches.Count} groups for {COUNT} widgets of 4 textures");
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge, such as 0 to 50 and 50 to 100,
    /// do not overlap.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static string Describe(UiBatches batches)
    {
        var groups = new List<string>();
        for (var group = 0; group < batches.Count; group++)
        {
            var members = new List<int>();
            for (var i = batches.First(group); i >= 0; i = batches.Next(i))
            {
                members.Add(i);
            }

            groups.Add(string.Join(' ', members));
        }

        return string.Join(" | ", groups);
    }
}
