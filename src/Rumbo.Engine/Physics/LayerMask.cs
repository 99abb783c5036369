using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Physics;

/// <summary>
/// The names of the 32 node layers, a project-wide setting. Layer 0 is "Default". A mask has bit n set for
/// layer n.
/// </summary>
public static class LayerMask
{
    public const int ALL = ~0;
    public const int LAYER_COUNT = 32;

    private static readonly string?[] NAMES = CreateNames();
    private static readonly List<string> REPORTED_UNKNOWN = new();

    /// <summary>Names a layer; naming it again under the same name does nothing.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= LAYER_COUNT || string.IsNullOrEmpty(name))
        {
            EngineLog.Error($"Layer {layer} cannot be named '{name}': layers run from 0 to {LAYER_COUNT - 1} and need a name.");
            return;
        }

        var existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            EngineLog.Error($"Layer name '{name}' is already given to layer {existing}; layer {layer} keeps its name.");
            return;
        }

        NAMES[layer] = name;
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < LAYER_COUNT; i++)
        {
            if (NAMES[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public static string LayerToName(int layer) =>
        layer is >= 0 and < LAYER_COUNT ? NAMES[layer] ?? "" : "";

    /// <summary>The mask of the named layers; an unknown name adds nothing and is reported once.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
            else if (!REPORTED_UNKNOWN.Contains(name))
            {
                REPORTED_UNKNOWN.Add(name);
                EngineLog.Warning($"No layer is named '{name}'; it adds nothing to the mask.");
            }
        }

        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < LAYER_COUNT && (mask & (1 << layer)) != 0;

    private static string?[] CreateNames()
    {
        var names = new string?[LAYER_COUNT];
        names[0] = "Default";
        return names;
    }
}
