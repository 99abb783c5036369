using Rumbo.Engine;

namespace Rumbo.App.Hosting;

/// <summary>Runs frames back to back on the host's virtual clock until the frame limit or a quit request.</summary>
public static class HeadlessRunner
{
    public static void Run(GameHost host, int? frames)
    {
        while (!host.QuitRequested && (frames == null || host.Time.FrameCount < frames))
        {
            host.RunFrame();
        }
    }
}
