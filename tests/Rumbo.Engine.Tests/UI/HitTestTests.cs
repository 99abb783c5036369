/*
 * Checks which widget receives a press and what happens then. Widgets go on the fixture's canvas,
 * and a point is either passed to Ui.HitTest, which answers at once, or queued through the host's
 * input and delivered by running a frame. Buttons made by the fixture's helper add their node's
 * name to _clicks, so the list shows who acted and in what order. xUnit makes a new instance for
 * each test case, so host, canvas and list start fresh.
 */
using System.Numerics;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.UI;

namespace Rumbo.Engine.Tests.UI;

public sealed class HitTestTests : UiFixture
{
    /// <summary>
    /// The middle of the default 540 x 960 window. It stops being the centre once a test resizes
    /// the screen.
    /// </summary>
    private static readonly Vector2 CENTRE = new(270, 480);
    private readonly List<string> _clicks = new();

    [Fact]
    public void The_top_most_widget_takes_the_press_later_siblings_and_children_drawing_over_earlier_ones()
    {
        var tapArea = Button(Stretch(Canvas.Node, "tapArea"), _clicks);
        var panel = Place(Canvas.Node, "panel", new Vector2(0.5f), new Vector2(300, 300));
        panel.AddComponent<Image>();
        var first = Button(Place(panel, "first", new Vector2(0.5f), new Vector2(100, 100)), _clicks);
        var second = Button(Place(panel, "second", new Vector2(0.5f), new Vector2(100, 100)), _clicks);

        Assert.Same(second, Ui.HitTest(CENTRE));
        // At x = 390 the point is outside both buttons (220 to 320) but inside the panel (120 to
        // 420). The panel's plain image takes the press, so the matching click below adds nothing
        // to _clicks and does not reach tapArea.
        Assert.Same(panel.GetComponent<Image>(), Ui.HitTest(CENTRE + new Vector2(120, 0)));
        Assert.Same(tapArea, Ui.HitTest(new Vector2(10, 10)));

        Click(CENTRE);
        Click(CENTRE + new Vector2(120, 0));
        Click(new Vector2(10, 10));
        Assert.Equal(["second", "tapArea"], _clicks);
        Assert.NotNull(first);
    }

    [Fact]
    public void Moving_a_widget_after_its_siblings_puts_it_on_top()
    {
        var tabs = Stretch(Canvas.Node, "tabs");
        var products = Button(Place(tabs, "products", new Vector2(0.5f), new Vector2(120, 60)), _clicks);
        Button(Place(tabs, "upgrades", new Vector2(0.5f), new Vector2(120, 60)), _clicks);

        products.Node.SetAsLastSibling();
        Click(CENTRE);

        Assert.Equal(["products"], _clicks);
        Assert.Equal(1, products.Node.SiblingIndex);
        // Draw order and hit order have to agree: the button that now takes the press is also the
        // last one drawn.
        Assert.Same(products.Node.GetComponent<Image>(), Ui.BuildDrawList()[^1].Graphic);
    }

    [Fact]
    public void A_higher_sort_order_canvas_is_on_top_whatever_order_the_canvases_came_in()
    {
        Button(Stretch(Canvas.Node, "game"), _clicks);
        var popupCanvas = new Node("popupCanvas").AddComponent<Canvas>();
        // The popup canvas is created later yet starts below the fixture's canvas. Raising
        // SortOrder between the two clicks is enough to reverse who gets the press.
        popupCanvas.SortOrder = -1;
        Button(Stretch(popupCanvas.Node, "popup"), _clicks);

        Click(CENTRE);
        popupCanvas.SortOrder = 5;
        Click(CENTRE);

        Assert.Equal(["game", "popup"], _clicks);
    }

    [Fact]
    public void An_invisible_full_screen_button_takes_taps_everywhere_the_panels_do_not_cover()
    {
        var tapNode = Stretch(Canvas.Node, "tapArea");
        tapNode.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add("go"));
        // The panel hangs from the bottom edge and covers y from 660 to 960. The press at (539,
        // 659) is therefore just above it and reaches the button, while the one at (270, 900) is
        // taken by the panel's image.
        var bottomPanel = Place(Canvas.Node, "bottom", new Vector2(0.5f, 1f), new Vector2(540, 300));
        bottomPanel.AddComponent<Image>();

        Click(new Vector2(270, 100));
        Click(new Vector2(539, 659));
        Click(new Vector2(270, 900));

        Assert.Equal(["go", "go"], _clicks);
        // The node has a Button but no Image, so it can be pressed without adding anything to the
        // draw list.
        Assert.DoesNotContain(Ui.BuildDrawList().ToArray(), item => item.Graphic.Node == tapNode);
    }

    [Theory]
    [InlineData("node inactive")]
    [InlineData("parent inactive")]
    [InlineData("button and image disabled")]
    [InlineData("not a raycast target")]
    [InlineData("group lets presses through")]
    [InlineData("destroyed")]
    public void A_press_passes_through_widgets_that_cannot_take_it_to_the_one_behind(string change)
    {
        var front = BehindAndFront(out var button);
        switch (change)
        {
            case "node inactive":
                front.SetActive(false);
                break;
            case "parent inactive":
                front.Parent!.SetActive(false);
                break;
            case "button and image disabled":
                // Both components have to be switched off, because an enabled image takes a press
                // even without a button. The same holds for RaycastTarget in the next case.
                button.Enabled = false;
                front.GetComponent<Image>()!.Enabled = false;
                break;
            case "not a raycast target":
                button.RaycastTarget = false;
                front.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "group lets presses through":
                front.Parent!.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "destroyed":
                Node.Destroy(front);
                break;
        }

        // The change gets a whole frame before the press is queued, so a change made in the same
        // frame as a press is not covered here.
        Host.RunFrame();
        Click(CENTRE);

        Assert.Equal(["behind"], _clicks);
    }

    /// <summary>
    /// Being hit and being able to act are separate: HitTest returns the front button in all three
    /// cases, and IsInteractable, which also takes the parent group into account, decides whether
    /// listeners run. An alpha of 0 hides the button but leaves it working.
    /// </summary>
    [Theory]
    [InlineData("button not interactable", false)]
    [InlineData("group not interactable", false)]
    [InlineData("group fully transparent", true)]
    public void A_widget_that_cannot_act_still_blocks_the_press_from_reaching_behind_it(string change, bool acts)
    {
        var front = BehindAndFront(out var button);
        switch (change)
        {
            case "button not interactable":
                button.Interactable = false;
                break;
            case "group not interactable":
                front.Parent!.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "group fully transparent":
                front.Parent!.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
        }

        Click(CENTRE);

        Assert.Equal(acts ? ["front"] : [], _clicks);
        Assert.Same(button, Ui.HitTest(CENTRE));
        Assert.Equal(acts, button.IsInteractable);
    }

    [Fact]
    public void A_press_on_a_buttons_icon_or_text_goes_to_the_button()
    {
        var button = Button(Place(Canvas.Node, "buy", new Vector2(0.5f), new Vector2(200, 80)), _clicks);
        Place(button.Node, "icon", new Vector2(0.5f), new Vector2(40, 40)).AddComponent<Image>();
        var text = Stretch(button.Node, "price").AddComponent<Label>();
        text.Text = "100";
        // Icon and label both lie over the button at the centre. Making the label a raycast target
        // as well means the press has to be passed from the child to its button.
        text.RaycastTarget = true;

        Assert.Same(button, Ui.HitTest(CENTRE));
        Click(CENTRE);
        Assert.Equal(["buy"], _clicks);
    }

    [Fact]
    public void The_hit_test_follows_the_window_size_and_the_widgets_screen_centre()
    {
        var corner = Button(Place(Canvas.Node, "corner", Vector2.One, new Vector2(60, 60)), _clicks);
        Screen.SetSize(1080, 1920);

        // At scale 2 the 60-unit button is 120 pixels wide, so its centre is 60 pixels in from the
        // corner: (1080 - 60, 1920 - 60). The point (500, 930) was inside it at the old size and
        // now hits nothing.
        Assert.Equal(new Vector2(1020, 1860), corner.ScreenCenter);
        Assert.Null(Ui.HitTest(new Vector2(500, 930)));
        Host.Input.QueueClick(corner);
        Host.RunFrame();
        Assert.Equal(["corner"], _clicks);
    }

    [Fact]
    public void A_listener_that_removes_itself_runs_once_and_the_others_keep_running()
    {
        var button = Button(Stretch(Canvas.Node, "wheel"), _clicks);
        var once = 0;
        // A named local function can refer to itself, which the listener needs in order to remove
        // itself while the event is being raised.
        void Once()
        {
            once++;
            button.OnClick.RemoveListener(Once);
        }

        button.OnClick.AddListener(Once);
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));

        Click(CENTRE);
        Click(CENTRE);

        Assert.Equal(1, once);
        Assert.Equal(["wheel", "wheel"], _clicks);
        // Two log entries show that the throwing listener ran on both presses, so the removal of
        // Once during the first did not skip the one after it. The exception ends up in the log
        // instead of escaping from RunFrame.
        Assert.Equal(2, Log.Count(e => e.Message.Contains("listener fault")));
    }

    [Fact]
    public void Copies_of_a_template_button_each_keep_their_own_listeners()
    {
        var template = Node.CreateTemplate("item");
        RectTransform.Of(template).Place(new Vector2(0.5f), new Vector2(100, 100));
        template.AddComponent<Image>();
        template.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add("template"));

        var copies = new List<Button>();
        for (var i = 0; i < 3; i++)
        {
            var copy = Node.Instantiate(template, Canvas.Node);
            // Offsets of -120, 0 and 120 keep the 100-unit copies from overlapping, so a click on
            // one centre cannot land on a neighbour.
            copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, (i - 1) * 120);
            var button = copy.GetComponent<Button>()!;
            // A for loop has a single shared variable, so listeners capturing i itself would all
            // add "item3" when clicked after the loop.
            var index = i;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => _clicks.Add($"item{index}"));
            copies.Add(button);
        }

        foreach (var button in copies)
        {
            Click(button.ScreenCenter);
        }

        Assert.Equal(["item0", "item1", "item2"], _clicks);
        Assert.Equal(1, template.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void Widgets_of_an_unloaded_scene_take_no_more_presses()
    {
        Host.Scenes.Register(new SceneDefinition(1, "Popup", _ =>
        {
            var canvas = new Node("popupCanvas").AddComponent<Canvas>();
            canvas.SortOrder = 10;
            Button(Stretch(canvas.Node, "popup"), _clicks);
        }));
        Button(Stretch(Canvas.Node, "game"), _clicks);

        // Additive loading keeps the first scene and its "game" button, which has to receive the
        // second press once the popup's scene is gone.
        var popup = Host.Scenes.LoadScene(1, LoadSceneMode.Additive)!;
        Click(CENTRE);
        Host.Scenes.UnloadScene(popup);
        Click(CENTRE);

        Assert.Equal(["popup", "game"], _clicks);
    }

    /// <summary>A full-screen button "behind" and, over it inside a "holder" node, a small button "front".</summary>
    private Node BehindAndFront(out Button front)
    {
        Button(Stretch(Canvas.Node, "behind"), _clicks);
        // The holder gives tests a parent to deactivate or to put a CanvasGroup on, which affects
        // the front button and leaves "behind" alone.
        var holder = Stretch(Canvas.Node, "holder");
        var node = Place(holder, "front", new Vector2(0.5f), new Vector2(100, 100));
        front = Button(node, _clicks);
        return node;
    }
}
