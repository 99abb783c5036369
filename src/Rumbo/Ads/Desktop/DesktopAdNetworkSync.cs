using Rumbo.Engine;

namespace Rumbo.Ads.Desktop;

/// <summary>
/// Before the frame's components run (and so before the dispatcher drains), lets the desktop network catch up
/// with the host's clock, so the adverts' reports reach the game by the frame in which they fall due.
/// </summary>
internal sealed class DesktopAdNetworkSync : IEngineSystem
{
    private readonly DesktopAdNetwork _network;
    private readonly GameHost _host;

    public DesktopAdNetworkSync(DesktopAdNetwork network, GameHost host)
    {
        _network = network;
        _host = host;
    }

    void IEngineSystem.EarlyUpdate() => _network.CatchUp(_host.Clock.Now);
}
