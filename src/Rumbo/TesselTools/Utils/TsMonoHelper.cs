using Rumbo.Engine;

namespace Rumbo.TesselTools.Utils;

/// <summary>The hidden node that relays application events for the whole process; made on first use.</summary>
internal static class TsMonoHelper
{
    public const string HELPER_NAME = "Tessel Mono Helper";

    private static Node? _helperNode;
    private static TsMonoHelperConcrete? _helper;
    private static GameHost? _host;

    public static TsMonoHelperConcrete HelperObject
    {
        get
        {
            if (!IsUsable())
            {
                Setup(null);
            }

            return _helper!;
        }
    }

    /// <summary>
    /// Adopts the node as the relay. Without a node the relay that already exists is kept, and one is made
    /// only when there is none, so a process never has two relays raising the same events.
    /// </summary>
    public static void Setup(Node? node)
    {
        if (node == null)
        {
            if (IsUsable())
            {
                return;
            }

            node = new Node(HELPER_NAME);
            GameHost.Current.Scenes.DontDestroyOnLoad(node);
        }

        _host = GameHost.Current;
        _helperNode = node;
        _helper = node.GetComponent<TsMonoHelperConcrete>() ?? node.AddComponent<TsMonoHelperConcrete>();
    }

    // A relay of an earlier game host, or one whose node is gone, relays nothing.
    private static bool IsUsable() =>
        _helper != null && !_helper.IsDestroyed && _helperNode != null && !_helperNode.IsDestroyed &&
        GameHost.HasCurrent && _host == GameHost.Current;
}
