using Rumbo.Engine;

namespace Rumbo.TesselTools.Utils;

/// <summary>The hidden node that relays application events for the whole process; made on first use.</summary>
public static class TsMonoHelper
{
    public const string HELPER_NAME = "Tessel Mono Helper";

    private static Node? _helperNode;
    private static TsMonoHelperConcrete? _helper;
    private static GameHost? _host;

    public static TsMonoHelperConcrete HelperObject
    {
        get
        {
            // A relay of an earlier game host, or one whose node is gone, relays nothing.
            if (_helper == null || _helper.IsDestroyed || _helperNode == null || _helperNode.IsDestroyed ||
                _host != GameHost.Current)
            {
                Setup(null);
            }

            return _helper!;
        }
    }

    /// <summary>Adopts the node as the relay, or makes a new relay node when none is given.</summary>
    public static void Setup(Node? node)
    {
        if (node == null)
        {
            node = new Node(HELPER_NAME);
            GameHost.Current.Scenes.DontDestroyOnLoad(node);
        }

        _host = GameHost.Current;
        _helperNode = node;
        _helper = node.GetComponent<TsMonoHelperConcrete>() ?? node.AddComponent<TsMonoHelperConcrete>();
    }
}
