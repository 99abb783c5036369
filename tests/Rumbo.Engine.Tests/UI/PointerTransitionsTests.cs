using System.Numerics;
using System.Text;
using Rumbo.Engine.Input;

namespace Rumbo.Engine.Tests.UI;

/// <summary>
/// A platform's record of button transitions reaching a button through real frames: every press and release in
/// order, however many fell between two frames.
/// </summary>
public sealed class PointerTransitionsTests : UiFixture
{
    // From the exact source: '+' a press that is the game's, 'x' a press elsewhere (window not focused, pointer
    // outside), '-' a release. From the window's once-a-frame view: 'P' a press, 'R' a release. '|' a frame.
    // Then the button's clicks, the events the input state raised, and whether the pointer is held.
    [Theory]
    [InlineData("+-+-|", 2, "DUDU", false)]
    [InlineData("+-|+-+-|", 3, "DU|DUDU", false)]
    [InlineData("+|-|", 1, "D|U", false)]
    [InlineData("+|", 1, "D", true)]
    [InlineData("x-|", 0, "", false)]
    [InlineData("x-+-|", 1, "DU", false)]
    [InlineData("++-|-|", 1, "DU", false)]
    [InlineData("-+|", 1, "D", true)]
    [InlineData("+-P|", 1, "DU", false)]
    [InlineData("+-|P|R|", 1, "DU", false)]
    [InlineData("+|P|-|R|", 1, "D||U", false)]
    [InlineData("xP|R|", 0, "", false)]
    [InlineData("P|R|P|R|", 2, "D|U|D|U", false)]
    [InlineData("PR|", 1, "DU", false)]
    [InlineData("+-||P|R|", 2, "DU||D|U", false)]
    public void Each_transition_since_the_last_frame_arrives_in_order(string script, int clicks, string raised, bool held)
    {
        var clicked = new List<string>();
        var target = Place(Canvas.Node, "target", Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100));
        Button(target, clicked);
        var point = new Vector2(200, 150);
        var transitions = new PointerTransitions(Host.Input);
        var seen = new StringBuilder();
        Host.Input.PointerPressed += _ => seen.Append('D');
        Host.Input.PointerReleased += _ => seen.Append('U');
        Host.RunFrame();

        var windowPressed = false;
        var windowReleased = false;
        foreach (var step in script)
        {
            switch (step)
            {
                case '+':
                    transitions.Press(point, counts: true);
                    break;
                case 'x':
                    transitions.Press(point, counts: false);
                    break;
                case '-':
                    transitions.Release(point);
                    break;
                case 'P':
                    windowPressed = true;
                    break;
                case 'R':
                    windowReleased = true;
                    break;
                case '|':
                    transitions.WindowState(windowPressed, windowReleased, point);
                    (windowPressed, windowReleased) = (false, false);
                    Host.RunFrame();
                    seen.Append('|');
                    break;
            }
        }

        Assert.Equal(clicks, clicked.Count);
        Assert.Equal(raised, seen.ToString().TrimEnd('|'));
        Assert.Equal(held, Host.Input.IsPointerHeld);
        Assert.Equal(held, transitions.IsHeld);
    }
}
