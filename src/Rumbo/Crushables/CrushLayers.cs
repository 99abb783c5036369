using Rumbo.Engine.Physics;

namespace Rumbo.Crushables;

/// <summary>
/// The physics layers of crushing. The car's wheel sits on "CrushTrigger" as a solid collider, which the sugar's
/// touch test looks for; the crushables' own bodies and pieces sit on "Crushable", which the wheel does not
/// shove, so the crush rules alone decide how they move.
/// </summary>
internal static class CrushLayers
{
    public const string CRUSH_TRIGGER = "CrushTrigger";
    public const int CRUSH_TRIGGER_LAYER = 8;
    public const string CRUSHABLE = "Crushable";
    public const int CRUSHABLE_LAYER = 9;

    /// <summary>The mask of the crush layer, naming the layers first if nobody has.</summary>
    public static int CrushTriggerMask
    {
        get
        {
            var layer = Layer(CRUSH_TRIGGER, CRUSH_TRIGGER_LAYER);
            return layer < 0 ? 0 : 1 << layer;
        }
    }

    /// <summary>The layer the crushables' bodies are put on.</summary>
    public static int CrushableLayer => Layer(CRUSHABLE, CRUSHABLE_LAYER);

    /// <summary>Keeps the wheel from shoving crushable bodies in the running host's physics.</summary>
    public static void ApplyCollisionRules()
    {
        var wheel = Layer(CRUSH_TRIGGER, CRUSH_TRIGGER_LAYER);
        var crushable = Layer(CRUSHABLE, CRUSHABLE_LAYER);
        if (wheel >= 0 && crushable >= 0)
        {
            Physics.IgnoreLayerCollision(wheel, crushable);
        }
    }

    private static int Layer(string name, int preferred)
    {
        var layer = LayerMask.NameToLayer(name);
        if (layer >= 0)
        {
            return layer;
        }

        LayerMask.Define(preferred, name);
        return LayerMask.NameToLayer(name);
    }
}
