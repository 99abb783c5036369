using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.UI;

/// <summary>A headless host with one loaded scene holding a 540 x 960 canvas, for one screen piece at a time.</summary>
public class UiScope : HostScope
{
    public UiScope()
    {
        Host.Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
    }

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Builds the pieces on a canvas in a fresh scene and runs its first frame.</summary>
    public void Build(Action<Node> build)
    {
        LoadScene(_ =>
        {
            Canvas = new Node("Canvas").AddComponent<Canvas>();
            build(Canvas.Node);
        });
        Host.RunFrame();
    }

    public void Click(Vector2 point)
    {
        Host.Input.QueueClick(point);
        Host.RunFrame();
    }

    public void Click(Widget widget) => Click(widget.ScreenCenter);

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    public void RunRealSeconds(float seconds)
    {
        var until = Host.Time.RealTime + seconds;
        Host.RunUntil(() => Host.Time.RealTime >= until, 100_000);
    }
}
